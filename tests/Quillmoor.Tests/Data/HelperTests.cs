/*
 * Checks the text, number, date, chance and view helpers, then HelperManager's connection check
 * and delayed removal. Plain conversions are called directly, while tests that need random draws,
 * engine objects or routines build a HeadlessHost and work inside its Runtime.With. There the test
 * moves the frames itself with Step or RunFor, so a routine can be inspected part way through. For
 * the connection check, the host and the test share a ScriptedWeb, which lets the test answer the
 * request the helper has made.
 */
using System.Globalization;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Data;

public class HelperTests
{
    /// <summary>
    /// Numerals exist for 1 to 3999; the rows just outside that range give empty text. 944 splits
    /// into 900, 40 and 4, so CM, XL and IV.
    /// </summary>
    [Theory]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(40, "XL")]
    [InlineData(90, "XC")]
    [InlineData(400, "CD")]
    [InlineData(944, "CMXLIV")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(0, "")]
    [InlineData(-7, "")]
    [InlineData(4000, "")]
    public void Roman_numerals_are_standard_and_empty_out_of_range(int n, string roman)
    {
        Assert.Equal(roman, NameHelper.ToRoman(n));
        // The prefix stays when the numeral is empty, so level 0 reads "Challenger " with its
        // trailing space.
        Assert.Equal("Challenger " + roman, NameHelper.GetRomanNumericLevel(n));
    }

    /// <summary>
    /// Each row gives the accepted number of hits in 1000 draws, wide enough for chance: 1 percent
    /// expects about 10 and accepts 1 to 30. A chance below 0 acts as 0 and one above 100 acts as
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(100, 1000, 1000)]
    [InlineData(1, 1, 30)]
    [InlineData(50, 400, 600)]
    [InlineData(-5, 0, 0)]
    [InlineData(150, 1000, 1000)]
    public void A_chance_is_a_percentage(int chance, int minHits, int maxHits)
    {
        var host = HeadlessHost.Create(5);
        host.Runtime.With(() =>
        {
            int hits = 0;
            for (int i = 0; i < 1000; i++) if (RandomHelper.IsHit(chance)) hits++;
            Assert.InRange(hits, minHits, maxHits);
        });
    }

    /// <summary>
    /// The minute form drops whole hours, so 1:05:09 reads "5:09". In both forms the leading number
    /// is not padded.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 7, "0:07", "0:00:07")]
    [InlineData(0, 25, 0, "25:00", "0:25:00")]
    [InlineData(1, 5, 9, "5:09", "1:05:09")]
    [InlineData(26, 0, 10, "0:10", "26:00:10")]
    public void Time_texts(int hours, int minutes, int seconds, string inMinutes, string inHours)
    {
        // TimeSpan holds 26 hours as one day and two hours, so the hour text has to count the days
        // in to read "26:00:10".
        var span = new TimeSpan(hours, minutes, seconds);
        Assert.Equal(inMinutes, Helper.FormatTimeMinutes(span));
        Assert.Equal(inHours, Helper.FormatTimeHours(span));
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(59, "59")]
    public void Two_digit_numbers(int value, string text) => Assert.Equal(text, Helper.Format2Digit(value));

    /// <summary>
    /// Thai and Saudi cultures use calendars of their own by default, in which the year 2026 has
    /// another number; stored text must not follow them.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void Stored_dates_do_not_depend_on_the_machine_culture(string culture)
    {
        // Kept so that the finally block can restore it even when an assertion fails; otherwise
        // later tests could run under the wrong culture.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var date = new DateTime(2026, 12, 23, 1, 2, 3).AddMilliseconds(250);
            string text = DateHelper.DateToString(date);
            Assert.Equal("2026-12-23 01:02:03.25", text);
            Assert.Equal(date, DateHelper.StringToDate(text));
            // "No date" is stored as empty text: reading "" gives a date that IsDateNull accepts,
            // and DateTime.MaxValue is written as "".
            Assert.True(DateHelper.IsDateNull(DateHelper.StringToDate("")));
            Assert.Equal("", DateHelper.DateToString(DateTime.MaxValue));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Rarity_colours()
    {
        // The channels are byte values divided by 255, here 138 / 255 = 0.5411765.
        Assert.Equal(new Color(0.5411765f, 0.5411765f, 0.5411765f, 1f), Helper.RarityColor[RarityOptions.Common]);
        Assert.Equal(new Color(0.6745098f, 0.25882354f, 1f, 1f), Helper.RarityColor[RarityOptions.Epic]);
        // None has no colour, so look it up only after checking for the key.
        Assert.False(Helper.RarityColor.ContainsKey(RarityOptions.None));
    }

    /// <summary>
    /// Counting runs up or down from the number shown. Text that is no number counts from zero, so
    /// "lots" with target 8 is at 4 half way.
    /// </summary>
    [Theory]
    [InlineData("10", 20, new[] { 15, 20 })]
    [InlineData("20", 10, new[] { 15, 10 })]
    [InlineData("lots", 8, new[] { 4, 8 })]
    public void A_number_label_counts_to_its_target(string shown, int target, int[] halfAndEnd)
    {
        var host = HeadlessHost.Create(1, frameTime: 0.05);
        host.Runtime.With(() =>
        {
            var go = new GameObject("Counter", ui: true);
            var label = go.AddComponent<Text>();
            label.text = shown;
            host.Runtime.StartRoutine(Helper.SetNumberTextRoutine(label, target, 1f));
            host.RunFor(0.45);
            // After 0.45 of 1 second, an even count from 10 to 20 stands near 14.5; the range
            // accepts 14 to 21, and the next check rules out having arrived already.
            Assert.InRange(int.Parse(label.text), Math.Min(halfAndEnd[0], target) - 1, Math.Max(halfAndEnd[0], target) + 1);
            Assert.NotEqual(target.ToString(), label.text);
            // This brings the total to 1.15 seconds, past the end of the count, where the label
            // must show the exact target.
            host.RunFor(0.7);
            Assert.Equal(halfAndEnd[1].ToString(), label.text);
        });
    }

    [Fact]
    public void View_setters_leave_missing_elements_alone()
    {
        var host = HeadlessHost.Create(1);
        host.Runtime.With(() =>
        {
            // These calls pass by not throwing. The cast further down picks the GameObject
            // overload, which a bare null would not name.
            Helper.SetText(null, "x");
            Helper.SetText(null, 3);
            Helper.SetImage(null, null);
            Helper.SetInteractable(null, false);
            Helper.SetActive((GameObject?)null, true);
            var label = new GameObject("L", ui: true).AddComponent<Text>();
            Helper.SetText(label, -12);
            Assert.Equal("-12", label.text);
        });
    }
}

/// <summary>
/// Runs HelperManager's timed work against a stepped clock, checking the state before and after
/// each deadline.
/// </summary>
public class HelperManagerTests
{
    /// <summary>A network whose one request answers as the test says, frame by frame.</summary>
    private sealed class ScriptedWeb : IWebRequests
    {
        /// <summary>
        /// Null until the helper asks for a connection; a second Get would replace the first
        /// request.
        /// </summary>
        public WebRequest? Request;
        public WebRequest Get(string url) => Request = new WebRequest(url);
    }

    /// <summary>
    /// With no answer after ten seconds, progress decides: 0.2 fails the check there, while 0.8
    /// lets it wait for the answer at 12 seconds.
    /// </summary>
    public static TheoryData<string, double?, float, bool, bool, double> Checks => new()
    {
        // case, answer after seconds (null: never), progress meanwhile, answer is an error -> success, icon was shown, seconds to the end
        { "quick answer", 0.5, 0.3f, false, true, 0.5 },
        { "slow answer", 3, 0.3f, false, true, 3 },
        { "quick error", 0.2, 0f, true, false, 0.2 },
        { "no answer, no progress", null, 0.2f, false, false, 10 },
        { "no answer, good progress", 12, 0.8f, false, true, 12 },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_connection_check_waits_shows_the_icon_and_answers(string why, double? answerAfter, float progress, bool error, bool success, double ends)
    {
        var web = new ScriptedWeb();
        var host = HeadlessHost.Create(1, o => o.Web = web);
        host.Runtime.With(() =>
        {
            var helper = HelperManager.Instance;
            var icon = new GameObject("NoConnection", ui: true);
            // Starts hidden, so seeing it active later proves the helper showed it.
            icon.SetActive(false);
            helper.noConnectionIcon = icon;
            bool? result = null;
            bool iconSeen = false;
            helper.CheckInternetConnection(() => result = true, () => result = false);
            // The request must exist as soon as CheckInternetConnection returns, before a frame
            // has run.
            web.Request!.ReportProgress(progress);

            double t = 0;
            // The 20 second limit ends the loop if neither callback comes; result is then still
            // null and matches neither outcome.
            while (result is null && t < 20)
            {
                host.Step();
                t += host.FrameTime;
                iconSeen |= icon.activeSelf;
                // The answer comes after a step, so a check that looks once a frame notices it one
                // step later; the 0.1 second margin below allows for that. Testing isDone stops a
                // second answer.
                if (answerAfter is { } at && t >= at && !web.Request.isDone)
                {
                    if (error) web.Request.Fail("unreachable");
                    else web.Request.Complete("ok");
                }
            }
            Assert.True(success == result, why);
            Assert.InRange(t, ends, ends + 0.1);
            // The expected icon state follows from how long the check ran: it is seen only if the
            // end lies beyond the display delay.
            Assert.Equal(t > HelperManager.CONNECTION_ICON_DELAY + 0.05, iconSeen);
            Assert.False(icon.activeSelf);
        });
    }

    [Fact]
    public void Removing_an_object_later_destroys_it_unless_it_is_already_gone()
    {
        var host = HeadlessHost.Create(1);
        host.Runtime.With(() =>
        {
            var helper = HelperManager.Instance;
            var go = new GameObject("Later");
            host.Runtime.StartRoutine(helper.RemoveObjectRoutine(go, 0.5f));
            host.RunFor(0.4);
            Assert.True(go != null);
            host.RunFor(0.2);
            // The variable still holds its reference; a destroyed engine object compares equal to
            // null.
            Assert.True(go == null);

            var gone = new GameObject("Gone");
            EngineObject.Destroy(gone);
            // Lets the destruction take effect before the routine starts.
            host.Step();
            var routine = host.Runtime.StartRoutine(helper.RemoveObjectRoutine(gone, 0.5f));
            // Done without a further frame: for an object already gone, the routine does not wait
            // out its delay.
            Assert.True(routine.IsDone);
        });
    }
}
