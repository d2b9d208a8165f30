using System.Globalization;

namespace Sandspan.Game.Hud;

public sealed partial class InGameMenu
{
    /// <summary>
    /// Short form of a count for the menus: 1.5K, 1.2M, 2B. The quotient is single precision,
    /// written with at most one decimal, so 999 999 reads 1000K.
    /// </summary>
    public static string FormatNumber(long num)
    {
        if (num >= 1_000_000_000)
        {
            return Short(num / 1_000_000_000f) + "B";
        }
        if (num >= 1_000_000)
        {
            return Short(num / 1_000_000f) + "M";
        }
        if (num >= 1000)
        {
            return Short(num / 1000f) + "K";
        }
        return num.ToString(CultureInfo.InvariantCulture);
    }

    private static string Short(float value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
