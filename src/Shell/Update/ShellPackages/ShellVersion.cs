/*
 * Packs a shell version's three parts into one number, which signatures carry and the ordering
 * operators compare, while parsing and printing use the dotted text.
 */
using System.Globalization;

namespace GameHall.Shell.Update.ShellPackages;

/// <summary>A version of the shell itself, MAJOR.MINOR.PATCH, each part below 1000.</summary>
public readonly record struct ShellVersion(int Major, int Minor, int Patch) : IComparable<ShellVersion>
{
    /// <summary>
    /// A part of 1000 would carry into the one above it: 1.0.1000 would get the same number as
    /// 1.1.0.
    /// </summary>
    private const int PartLimit = 1000;

    /// <summary>The version as one number, the form a signature carries: higher means newer.</summary>
    public long Number => ((long)Major * PartLimit + Minor) * PartLimit + Patch;

    /// <summary>
    /// Undoes Number by division and remainder: 2001003 gives 2, then 2001 % 1000 = 1, then 3, so
    /// 2.1.3.
    /// </summary>
    public static ShellVersion FromNumber(long number) =>
        new((int)(number / PartLimit / PartLimit), (int)(number / PartLimit % PartLimit), (int)(number % PartLimit));

    public static bool TryParse(string? text, out ShellVersion version)
    {
        // Every refusal leaves 0.0.0 in the out value; null is read as empty text and refused by
        // the part count.
        version = default;
        var parts = (text ?? "").Trim().Split('.');
        if (parts.Length != 3)
            return false;
        var n = new int[3];
        // Three digits at most keep a part below PartLimit, and NumberStyles.None refuses signs
        // and inner spaces. Leading zeros pass, so "1.02.3" reads as 1.2.3.
        for (var i = 0; i < 3; i++)
            if (parts[i].Length is 0 or > 3 || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i]))
                return false;
        version = new ShellVersion(n[0], n[1], n[2]);
        return true;
    }

    public int CompareTo(ShellVersion other) => Number.CompareTo(other.Number);

    public static bool operator >(ShellVersion a, ShellVersion b) => a.Number > b.Number;

    public static bool operator <(ShellVersion a, ShellVersion b) => a.Number < b.Number;

    public static bool operator >=(ShellVersion a, ShellVersion b) => a.Number >= b.Number;

    public static bool operator <=(ShellVersion a, ShellVersion b) => a.Number <= b.Number;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Patch}");
}
