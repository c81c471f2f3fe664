using System.Globalization;

namespace Quillmoor.Core;

/// <summary>
/// Stored dates: local date-times as text, an empty text meaning "no date". One fixed,
/// culture-independent form is used for writing and reading, so a save made on one machine
/// reads the same on another, and the fraction of a second is kept so nothing drifts.
/// </summary>
public static class DateHelper
{
    /// <summary>The form dates are written in, for example "2026-01-01 09:00:00" or "2026-01-01 09:00:00.25".</summary>
    public const string DATE_FORMAT = "yyyy-MM-dd HH:mm:ss.FFFFFFF";

    /// <summary>The date that stands for "no date".</summary>
    public static readonly DateTime NullDate = DateTime.MaxValue;

    public static string DateToString(DateTime date) =>
        IsDateNull(date) ? "" : date.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored date; an empty (or unreadable) text gives the "no date" value.</summary>
    public static DateTime StringToDate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return NullDate;
        if (DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact))
            return exact;
        // Dates typed by hand or kept by older tools: accept any culture-neutral form.
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var loose))
            return DateTime.SpecifyKind(loose, DateTimeKind.Unspecified);
        LogHelper.LogWarning("Stored date '" + text + "' could not be read; it is treated as no date.");
        return NullDate;
    }

    public static bool IsDateNull(DateTime date) => date == DateTime.MaxValue;

    /// <summary>The device's local date-time now, from the runtime's clock.</summary>
    public static DateTime Now => Runtime.Current.Clock.Now;
}
