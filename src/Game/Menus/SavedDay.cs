namespace Tumble.Game.Menus;

/// <summary>A local calendar date saved as one integer: year × 10000 + month × 100 + day.</summary>
public static class SavedDay
{
    public static int Encode(DateTime date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The date at midnight; false for 0 (never) and for anything that is not a real date.</summary>
    public static bool TryRead(int saved, out DateTime date)
    {
        date = default;
        if (saved <= 0) return false;
        int year = saved / 10000, month = saved / 100 % 100, day = saved % 100;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateTime(year, month, day);
        return true;
    }
}
