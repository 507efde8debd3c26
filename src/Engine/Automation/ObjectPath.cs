using System.Text.RegularExpressions;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Automation;

/// <summary>
/// Finds a scene object by a path of names from a scene root, "Canvas/List/Tile[2]/Button", where
/// "[n]" picks the n-th (from 0) of the children with that name. Inactive objects are found too.
/// </summary>
public static partial class ObjectPath
{
    public static GameObject? Find(SceneManager scenes, string path)
    {
        var parts = path.Split('/');
        IEnumerable<GameObject> level = scenes.LoadedScenes.SelectMany(s => s.GetRootGameObjects());
        GameObject? current = null;
        foreach (var part in parts)
        {
            var match = Part().Match(part);
            if (!match.Success)
            {
                return null;
            }

            var name = match.Groups["name"].Value;
            var index = match.Groups["index"].Success ? int.Parse(match.Groups["index"].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            current = level.Where(g => g.Name == name && !g.IsDestroyed).Skip(index).FirstOrDefault();
            if (current is null)
            {
                return null;
            }

            level = current.Transform.Children.Select(c => c.GameObject);
        }

        return current;
    }

    [GeneratedRegex(@"^(?<name>[^\[\]]+)(\[(?<index>\d+)\])?$")]
    private static partial Regex Part();
}
