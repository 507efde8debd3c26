using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentTool.Building;

/// <summary>How the site's documents are written: indented, '\n' line ends, one final newline, the same bytes every time.</summary>
internal static class SiteJson
{
    private static readonly JsonSerializerOptions s_Options = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        // Served as JSON to the viewer, never pasted into a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Bytes(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(s_Options) + "\n");
}
