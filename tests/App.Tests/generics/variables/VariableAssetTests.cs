/*
 * Checks which value a variable asset ends up with when its file stores one, stores null or stores
 * no settings at all. The loading tests each open a fresh TestWorld over the same content folder,
 * while the last test creates its variable directly and needs no files.
 */
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class VariableAssetTests : IDisposable
{
    /// <summary>
    /// The setting names differ in case: the float variable is stored under "Value", the string
    /// variable under "value".
    /// </summary>
    private readonly ContentFolder content = new ContentFolder()
        .Asset("variables/Health", """{"type": "FloatVariable", "settings": {"Value": 42.5}}""")
        .Asset("variables/Zero", """{"type": "FloatVariable"}""")
        .Asset("text/Greeting", """{"type": "StringVariable", "settings": {"value": "hello"}}""")
        .Asset("text/Blank", """{"type": "StringVariable", "settings": {"value": null}}""")
        .Asset("text/Unset", """{"type": "StringVariable"}""");

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_string_variable_reads_its_stored_text_from_its_asset_file()
    {
        var assets = new TestWorld(content).Context.Assets;

        Assert.Equal(
            ["hello", "", ""],
            new[] { "text/Greeting", "text/Blank", "text/Unset" }.Select(p => assets.Load<StringVariable>(p).Value));
    }

    [Fact]
    public void A_float_variable_without_stored_settings_starts_at_zero()
    {
        Assert.Equal(0f, new TestWorld(content).Context.Assets.Load<FloatVariable>("variables/Zero").Value);
    }

    [Fact]
    public void A_float_variable_reads_its_stored_value_from_its_asset_file()
    {
        Assert.Equal(42.5f, new TestWorld(content).Context.Assets.Load<FloatVariable>("variables/Health").Value);
    }

    [Fact]
    public void A_string_variable_keeps_what_it_is_given_and_turns_null_into_empty()
    {
        var text = new TestWorld().Create<StringVariable>();
        var seen = new List<string> { text.Value };

        text.Value = "one";
        seen.Add(text.Value);
        // Null goes in but an empty string must come out, so code reading Value after such a write
        // gets text and not null.
        text.Value = null!;
        seen.Add(text.Value);

        Assert.Equal(["", "one", ""], seen);
    }
}
