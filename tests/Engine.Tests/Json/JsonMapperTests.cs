/*
 * Pins down how JsonMapper maps JSON text to the fields of a record and back. FromJson creates a
 * new record whose absent keys keep their initialisers; FromJsonOverwrite changes a given one and
 * leaves absent keys alone. Any failure is a JsonMappingException whose message is compared
 * closely, and an overwrite that fails must leave its target as it was. The tests check that by
 * comparing ToJson text taken before and after, so they lean on ToJson writing the same record the
 * same way each time.
 */
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonMapperTests
{
    /// <summary>
    /// Makes a new record on each call, with values that differ from the type's initialisers
    /// (version 4 instead of 1, published false instead of true). A field that is wrongly reset
    /// therefore shows up.
    /// </summary>
    private static Brochure Existing() => new()
    {
        name = "existing",
        version = 4,
        published = false,
        tier = Tier.Premium,
        content = new Content { title = "existing content", scale = 2, sizes = [1, 2] },
        projects =
        [
            new Project { id = 1, title = "one", tags = ["a"] },
            new Project { id = 2, title = "two" },
            new Project { id = 3, title = "three" },
        ],
        languages = ["nl", "en"],
    };

    [Fact]
    public void Create_mode_maps_every_supported_field_type()
    {
        // The values are picked to differ from the defaults, such as optional 0 against 9. The
        // number in bytes is 2^53 + 1, which a double cannot hold. An enum may be given by name or
        // by number: "Premium" and 5 give the same tier. The second project has only an id, so its
        // other fields show the defaults of a nested record.
        var brochure = JsonMapper.FromJson<Brochure>("""
            {
              "name": "Caf\u00e9 \ud83d\ude00",
              "version": 7,
              "bytes": 9007199254740993,
              "ratio": 0.25,
              "scale": 1e-3,
              "published": false,
              "tier": "Premium",
              "content": { "title": "Inside", "scale": 3.5, "sizes": [4, 5, 6] },
              "projects": [
                { "id": 10, "title": "first", "tier": 5, "tags": ["x", "y"] },
                { "id": 11 }
              ],
              "languages": ["de"],
              "grid": [[1, 2], [], [3]],
              "optional": 0
            }
            """);

        Assert.Equal("Caf\u00e9 \U0001F600", brochure.name);
        Assert.Equal(7, brochure.version);
        Assert.Equal(9007199254740993L, brochure.bytes);
        Assert.Equal(0.25f, brochure.ratio);
        Assert.Equal(0.001, brochure.scale);
        Assert.False(brochure.published);
        Assert.Equal(Tier.Premium, brochure.tier);
        Assert.Equal("Inside", brochure.content.title);
        Assert.Equal(3.5, brochure.content.scale);
        Assert.Equal([4, 5, 6], brochure.content.sizes);
        Assert.Equal(2, brochure.projects.Count);
        Assert.Equal(Tier.Premium, brochure.projects[0].tier);
        Assert.Equal(["x", "y"], brochure.projects[0].tags);
        Assert.Equal(11, brochure.projects[1].id);
        Assert.Equal("", brochure.projects[1].title);
        Assert.Empty(brochure.projects[1].tags);
        Assert.Equal(["de"], brochure.languages);
        Assert.Equal([[1, 2], [], [3]], brochure.grid);
        Assert.Equal(0, brochure.optional);
    }

    [Fact]
    public void Create_mode_keeps_the_initialisers_for_absent_keys()
    {
        // One key is given, so the remaining assertions read the initialisers of Brochure,
        // including those of its nested content.
        var brochure = JsonMapper.FromJson<Brochure>("""{"name":"only"}""");

        Assert.Equal("only", brochure.name);
        Assert.Equal(1, brochure.version);
        Assert.Equal(0.5f, brochure.ratio);
        Assert.True(brochure.published);
        Assert.Equal(Tier.Basic, brochure.tier);
        Assert.Equal("untitled", brochure.content.title);
        Assert.Empty(brochure.projects);
        Assert.Equal(["en"], brochure.languages);
        Assert.Equal(9, brochure.optional);
    }

    [Fact]
    public void Unknown_keys_and_differently_cased_keys_are_ignored()
    {
        // Keys match by exact case, so "Name" does not reach name. The keys fixedValue, hidden and
        // Property exist as members but are not mapped, and they are passed over without an error
        // just like a wholly unknown key, also inside a nested object.
        var brochure = JsonMapper.FromJson<Brochure>("""
            {
              "Name": "wrong case",
              "unknown": { "deep": [1, {"x": null}] },
              "fixedValue": "not mapped",
              "hidden": "not mapped",
              "Property": "not mapped",
              "content": { "extra": true, "title": "kept" }
            }
            """);

        Assert.Equal("", brochure.name);
        Assert.Equal("kept", brochure.content.title);
        Assert.Equal("fixed", brochure.fixedValue);
        Assert.Equal("hidden", brochure.Hidden);
        Assert.Equal("property", brochure.Property);
    }

    [Fact]
    public void Overwrite_with_only_a_list_leaves_every_other_field_alone()
    {
        var target = Existing();
        // Held so that Assert.Same can prove the nested record is the very same instance, not an
        // equal copy.
        var originalContent = target.content;

        // The list is replaced, not merged: three projects become the single one in the document.
        JsonMapper.FromJsonOverwrite("""{"projects":[{"id":42,"title":"only"}]}""", target);

        var project = Assert.Single(target.projects);
        Assert.Equal(42, project.id);
        Assert.Equal("only", project.title);
        Assert.Equal("existing", target.name);
        Assert.Equal(4, target.version);
        Assert.False(target.published);
        Assert.Equal(Tier.Premium, target.tier);
        Assert.Same(originalContent, target.content);
        Assert.Equal("existing content", target.content.title);
        Assert.Equal(["nl", "en"], target.languages);
    }

    [Fact]
    public void Overwrite_builds_a_present_nested_record_anew()
    {
        var target = Existing();

        // Only scale is given, so the title and the sizes [1, 2] of the old content are dropped
        // rather than carried over.
        JsonMapper.FromJsonOverwrite("""{"content":{"scale":3}}""", target);

        // The title is the nested type's default, not the one the target's content had.
        Assert.Equal("untitled", target.content.title);
        Assert.Equal(3, target.content.scale);
        Assert.Empty(target.content.sizes);
    }

    [Fact]
    public void Overwrite_with_an_empty_list_empties_it()
    {
        var target = Existing();

        // An empty array counts as a present value, unlike an absent key, which would keep the old
        // list.
        JsonMapper.FromJsonOverwrite("""{"projects":[],"languages":[]}""", target);

        Assert.Empty(target.projects);
        Assert.Empty(target.languages);
    }

    [Fact]
    public void Null_gives_empty_texts_records_and_lists()
    {
        var target = Existing();

        // Null turns into an empty text, a record with its defaults or an empty list, so these
        // fields need no null check afterwards. Only optional really becomes null. The rule holds
        // inside lists too: [null] gives a grid with one empty row. A plain integer field refuses
        // null, as the error cases further down show.
        JsonMapper.FromJsonOverwrite(
            """{"name":null,"content":null,"projects":null,"languages":null,"optional":null,"grid":[null]}""",
            target);

        Assert.Equal("", target.name);
        Assert.NotNull(target.content);
        Assert.Equal("untitled", target.content.title);
        Assert.Empty(target.projects);
        Assert.Empty(target.languages);
        Assert.Null(target.optional);
        Assert.Empty(Assert.Single(target.grid));
    }

    /// <summary>
    /// What counts is the value, not the notation: 3.0 is 3 and 3e2 is 300, while 3.5 is refused in
    /// the error cases below. The last two rows are the limits of the int range and must still be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("-7", -7)]
    [InlineData("3.0", 3)]
    [InlineData("3e2", 300)]
    [InlineData("-0.0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void An_integer_field_accepts_whole_numbers_in_any_notation(string number, int expected)
    {
        // With two dollar signs the single braces are literal JSON and only the doubled ones
        // insert the number.
        Assert.Equal(expected, JsonMapper.FromJson<Brochure>($$"""{"version":{{number}}}""").version);
    }

    [Fact]
    public void A_long_field_keeps_every_digit_even_when_written_with_a_fraction()
    {
        // Through a double this would come out as ...992.
        Assert.Equal(9007199254740993L, JsonMapper.FromJson<Brochure>("""{"bytes":9007199254740993.0}""").bytes);
    }

    /// <summary>
    /// Paths are built from field names joined by dots, with list positions counted from zero in
    /// brackets, so the third project's id is projects[2].id. Numbers are repeated in the message
    /// as they were written, while a string is reported just as "a string", except for an enum
    /// field, where the unknown name is quoted. Whole numbers outside the range get a message with
    /// the limits, and the limits depend on the field type.
    /// </summary>
    [Theory]
    [InlineData("""{"projects":[{"id":1},{"id":2},{"id":"3"}]}""", "projects[2].id: expected an integer, found a string")]
    [InlineData("""{"version":3.5}""", "version: expected an integer, found 3.5")]
    [InlineData("""{"version":null}""", "version: expected an integer, found null")]
    [InlineData("""{"version":3000000000}""", "version: expected an integer from -2147483648 to 2147483647, found 3000000000")]
    [InlineData("""{"version":1e40}""", "version: expected an integer from -2147483648 to 2147483647, found 1e40")]
    [InlineData("""{"bytes":1e40}""", "bytes: expected an integer from -9223372036854775808 to 9223372036854775807, found 1e40")]
    [InlineData("""{"published":1}""", "published: expected true or false, found 1")]
    [InlineData("""{"published":"true"}""", "published: expected true or false, found a string")]
    [InlineData("""{"name":5}""", "name: expected a string, found 5")]
    [InlineData("""{"name":{}}""", "name: expected a string, found an object")]
    [InlineData("""{"scale":"1.5"}""", "scale: expected a number, found a string")]
    [InlineData("""{"scale":1e400}""", "scale: 1e400 is too large for a double")]
    [InlineData("""{"ratio":1e300}""", "ratio: 1e300 is too large for a float")]
    [InlineData("""{"content":[]}""", "content: expected an object, found an array")]
    [InlineData("""{"content":{"sizes":[1,2.5]}}""", "content.sizes[1]: expected an integer, found 2.5")]
    [InlineData("""{"projects":{}}""", "projects: expected an array, found an object")]
    [InlineData("""{"projects":[{"tags":["a",false]}]}""", "projects[0].tags[1]: expected a string, found a boolean")]
    [InlineData("""{"grid":[[1],[2,"x"]]}""", "grid[1][1]: expected an integer, found a string")]
    [InlineData("""{"tier":"Gold"}""", "tier: expected one of Free, Basic, Premium or its number, found \"Gold\"")]
    [InlineData("""{"tier":"premium"}""", "tier: expected one of Free, Basic, Premium or its number, found \"premium\"")]
    [InlineData("""{"tier":3}""", "tier: expected one of Free, Basic, Premium or its number, found 3")]
    [InlineData("""{"tier":true}""", "tier: expected one of Free, Basic, Premium or its number, found a boolean")]
    [InlineData("""{"optional":"x"}""", "optional: expected an integer, found a string")]
    public void A_value_of_the_wrong_shape_names_its_path_and_changes_nothing(string document, string message)
    {
        // Valid changes come first, so a mapper that assigns as it goes would leave them behind.
        var json = """{"name":"changed","version":99,"content":{"title":"changed"},""" + document[1..];
        // The text to overwrite with is three valid changes followed by the faulty document
        // without its opening brace. For {"version":3.5} the key version then occurs twice, first
        // 99 and then 3.5, and the error must still be the one about 3.5.
        var target = Existing();
        // The serialised text stands for the target's state, so one comparison at the end covers
        // every field that ToJson writes.
        var before = JsonMapper.ToJson(target);

        var overwrite = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJsonOverwrite(json, target));
        // Creating from the faulty document alone must give the same message, so both entry points
        // report errors alike.
        var create = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<Brochure>(document));

        Assert.Equal(message, overwrite.Message);
        Assert.Equal(message, create.Message);
        Assert.Equal(before, JsonMapper.ToJson(target));
    }

    [Fact]
    public void A_type_error_never_quotes_the_text_it_found()
    {
        var error = Assert.Throws<JsonMappingException>(
            () => JsonMapper.FromJson<Brochure>("""{"version":"secret-value"}"""));

        Assert.DoesNotContain("secret", error.Message);
        // The path is also available by itself, so a caller need not cut it out of the message.
        Assert.Equal("version", error.Path);
    }

    /// <summary>
    /// Besides empty and broken text this rules out leniencies some parsers allow: trailing commas,
    /// comments, single quotes and text after the object. The last row starts like the literal
    /// true, and its characters must not turn up in the message.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("""{"name":"a",}""")]
    [InlineData("""{"name":"a"} trailing""")]
    [InlineData("""{'name':'single quotes'}""")]
    [InlineData("""{"name":"a" /* comment */}""")]
    [InlineData("""{"name":tsecretvalue}""")]
    public void Text_that_is_not_JSON_is_rejected_without_changes(string json)
    {
        var target = Existing();
        var before = JsonMapper.ToJson(target);

        var error = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJsonOverwrite(json, target));

        // Only the beginning is compared, which leaves the mapper free to add details after it.
        Assert.StartsWith("the text is not valid JSON", error.Message);
        Assert.DoesNotContain("secret", error.Message);
        Assert.Equal(before, JsonMapper.ToJson(target));
    }

    [Theory]
    [InlineData("[]", "an array")]
    [InlineData("\"text\"", "a string")]
    [InlineData("null", "null")]
    [InlineData("42", "42")]
    public void A_top_level_that_is_not_an_object_is_rejected(string json, string found)
    {
        // The top level has no path, so the message names it in words; a number is shown by its
        // own text, here 42.
        var error = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<Brochure>(json));

        Assert.Equal($"the top level must be an object, found {found}", error.Message);
    }

    [Fact]
    public void An_unsupported_field_type_is_reported_only_when_the_document_uses_it()
    {
        // The type has a field the mapper cannot handle, yet it maps as long as the document
        // leaves that field out. A check made up front for the whole type would fail here.
        Assert.Equal("a", JsonMapper.FromJson<WithDictionary>("""{"name":"a"}""").name);

        var error = Assert.Throws<JsonMappingException>(
            () => JsonMapper.FromJson<WithDictionary>("""{"extra":{"k":"v"}}"""));
        // Dictionary`2 is the runtime's own name for a generic type with two type parameters.
        Assert.Equal("extra: fields of type Dictionary`2 are not supported", error.Message);
    }

    [Fact]
    public void ToJson_writes_public_fields_that_map_back_to_an_equal_record()
    {
        var original = Existing();
        // Each value is one that a careless writer would damage: a long beyond the exact range of
        // a double, fractions with no exact binary form, an empty inner list, a null, and text
        // that needs escaping or lies outside the basic Unicode plane.
        original.bytes = long.MaxValue;
        original.ratio = 0.1f;
        original.scale = 0.1;
        original.grid = [[1], []];
        original.optional = null;
        original.name = "quote \" backslash \\ newline \n \U0001F600";

        var json = JsonMapper.ToJson(original);
        var copy = JsonMapper.FromJson<Brochure>(json);

        // Writing the copy again and comparing the texts covers all written fields at once; the
        // assertions after it guard against a loss that would look the same in both texts.
        Assert.Equal(json, JsonMapper.ToJson(copy));
        Assert.Equal(original.name, copy.name);
        Assert.Equal(0.1f, copy.ratio);
        Assert.Equal(long.MaxValue, copy.bytes);
        Assert.Contains("\"tier\":\"Premium\"", json);
        // Members that reading ignores must not be written either.
        Assert.DoesNotContain("fixedValue", json);
        Assert.DoesNotContain("hidden", json);
        Assert.DoesNotContain("Property", json);
    }

    [Fact]
    public void ToJson_refuses_a_record_that_contains_itself()
    {
        var node = new Node { name = "a", next = new Node { name = "b" } };
        // Closes the loop a, b, a. Without a check the writer would recurse without end; the error
        // names the place where the first record turns up again, which is two steps down at
        // next.next.
        node.next.next = node;

        var error = Assert.Throws<JsonMappingException>(() => JsonMapper.ToJson(node));

        Assert.Equal("next.next: the record contains itself", error.Message);
    }

    [Fact]
    public void The_same_record_may_appear_twice_when_it_does_not_contain_itself()
    {
        // Meeting a record twice is no error as such, only meeting it inside itself. Here the same
        // instance sits side by side in a list, so it is written out twice, and both entries come
        // back with id 5.
        var shared = new Project { id = 5 };
        var brochure = new Brochure { projects = [shared, shared] };

        var copy = JsonMapper.FromJson<Brochure>(JsonMapper.ToJson(brochure));

        Assert.Equal([5, 5], copy.projects.Select(p => p.id));
    }

    [Fact]
    public void ToJson_refuses_NaN()
    {
        // JSON has no notation for NaN, so the writer must fail, naming the field, instead of
        // producing text that cannot be read back.
        var error = Assert.Throws<JsonMappingException>(() => JsonMapper.ToJson(new Content { scale = double.NaN }));

        Assert.StartsWith("scale: ", error.Message);
    }

    [Fact]
    public void Mapping_from_many_threads_at_once_gives_the_same_records()
    {
        // The first use of each type fills the shared cache; racing on it must not lose fields.
        const string json = """{"name":"n","projects":[{"id":1,"tags":["t"]}],"content":{"sizes":[1]}}""";
        // Each iteration writes only its own slot, so the array needs no lock and any damage must
        // come from the mapper.
        var results = new Brochure[64];

        Parallel.For(0, results.Length, i => results[i] = JsonMapper.FromJson<Brochure>(json));

        // The checks reach into the list and the nested record, because each of those types has
        // its own first use to race on.
        Assert.All(results, b =>
        {
            Assert.Equal("n", b.name);
            Assert.Equal(["t"], Assert.Single(b.projects).tags);
            Assert.Equal([1], b.content.sizes);
        });
    }
}
