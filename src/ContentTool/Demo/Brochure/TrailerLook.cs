using System.Globalization;
using System.Text;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// How one trailer looks and sounds: a generated picture source picked by its number, a hue turn, its
/// caption on screen and a tone of its own, so no two trailers look or sound alike.
/// </summary>
internal sealed record TrailerLook(string Name, string Caption, int Number)
{
    public const int Width = 320;
    public const int Height = 180;
    public const int FrameRate = 15;

    private static readonly int[] s_Rules = [30, 90, 110, 150];

    /// <summary>2, 3 or 4 seconds.</summary>
    public int Seconds => 2 + Number % 3;

    public string VideoSource
    {
        get
        {
            var size = string.Create(CultureInfo.InvariantCulture, $"size={Width}x{Height}:rate={FrameRate}");
            return (Number % 6) switch
            {
                0 => $"testsrc2={size}",
                1 => $"mandelbrot={size}:start_scale={3 + Number % 4}",
                2 => $"life={size}:seed={Number * 7919}:ratio=0.3:mold=8:death_color=#1B2A3A:life_color=#F4C95D:mold_color=#7FB069",
                3 => $"cellauto={size}:rule={s_Rules[Number % s_Rules.Length]}:random_seed={Number * 104729}",
                4 => $"gradients={size}:seed={Number * 31}:speed=0.03",
                _ => $"smptehdbars={size}",
            };
        }
    }

    public string Filter =>
        string.Create(CultureInfo.InvariantCulture,
            $"hue=h={Number * 47 % 360},drawbox=x=t*{40 + Number * 9}:y={20 + Number * 11 % 100}:w=36:h=36:color=white@0.8:t=fill,"
            + $"drawtext=font=DejaVu Sans:text={Safe(Caption)}:fontcolor=white:fontsize=18:box=1:boxcolor=black@0.6:boxborderw=6:x=(w-text_w)/2:y=h-text_h-14");

    public string AudioSource => string.Create(CultureInfo.InvariantCulture, $"sine=frequency={220 + Number * 55}:sample_rate=22050");

    /// <summary>Letters, digits, blanks and '-' only: the caption goes into a filter description unquoted.</summary>
    private static string Safe(string caption)
    {
        var text = new StringBuilder();
        foreach (var c in caption)
        {
            text.Append(char.IsLetterOrDigit(c) || c == '-' ? c : ' ');
        }

        return text.ToString().Replace(" ", "\\ ", StringComparison.Ordinal);
    }
}
