/*
 * Checks the desktop side of the engine piece by piece: web requests, device facts, screen
 * fitting, font sizes, headless games and audio samples. The web tests go through Fetch, which
 * puts a Handler under HttpWebRequests and waits for the request to end, so answers come from the
 * test and not from a network. The other classes call the desktop code directly and compare
 * results with worked values or with rules checked over a range. The classes share no state.
 */
using System.Globalization;
using System.Net;
using WebRequest = Quillmoor.Engine.WebRequest;
using System.Numerics;
using Quillmoor.Desktop;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests;

public class WebRequestTests
{
    /// <summary>
    /// Answers through the delegate it was given. The token is passed on, so an answer that waits
    /// can be cancelled when the request times out.
    /// </summary>
    private sealed class Handler : HttpMessageHandler
    {
        private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> m_answer;
        public Handler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) => m_answer = answer;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => m_answer(request, token);
    }

    /// <summary>
    /// Get returns a request that completes later, so this polls isDone every 5 ms. The 10 second
    /// cap turns a request that never ends into a failed assertion instead of a hung test run.
    /// </summary>
    private static WebRequest Fetch(string url, Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer, double timeoutSeconds = 5)
    {
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(timeoutSeconds), new Handler(answer));
        var request = web.Get(url);
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone && DateTime.UtcNow < limit) Thread.Sleep(5);
        Assert.True(request.isDone, "the request never finished");
        return request;
    }

    [Fact]
    public void A_good_answer_is_stored_whole_with_full_progress()
    {
        // The body is 50,001 characters but 50,002 bytes in UTF-8, since "é" takes two. Losing the
        // tail or decoding it with the wrong encoding would show at the end of the text.
        var body = new string('x', 50_000) + "é";
        var r = Fetch("http://127.0.0.1/x", (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) }));
        Assert.Null(r.error);
        Assert.Equal(body, r.text);
        Assert.Equal(1f, r.progress);
    }

    /// <summary>
    /// Each case breaks at a different point: the answer's status, the time limit, the connection,
    /// and the URL itself. The fragment checks that the error names the right cause.
    /// </summary>
    [Theory]
    [InlineData("status", "404")]
    [InlineData("timeout", "within")]
    [InlineData("unreachable", "Cannot reach")]
    [InlineData("scheme", "not an http")]
    public void Failures_end_the_request_with_an_error_and_no_text(string kind, string fragment)
    {
        string url = kind == "scheme" ? "file:///etc/passwd" : "http://127.0.0.1/x";
        var r = Fetch(url, async (_, token) =>
        {
            switch (kind)
            {
                case "status": return new HttpResponseMessage(HttpStatusCode.NotFound);
                // Waits far beyond both the 0.2 second limit and the cap in Fetch, so only
                // cancellation through the token can end this case in time.
                case "timeout": await Task.Delay(TimeSpan.FromSeconds(30), token); break;
                case "unreachable": throw new HttpRequestException("connection refused");
            }
            // An ordinary success. For the "scheme" case it means the handler would not fail, so
            // the error has to come from a check of the URL.
            return new HttpResponseMessage(HttpStatusCode.OK);
        }, timeoutSeconds: 0.2);
        Assert.NotNull(r.error);
        Assert.Contains(fragment, r.error);
        Assert.Null(r.text);
    }
}

public class DeviceTests
{
    /// <summary>
    /// Chinese is told apart by region, zh-CN as simplified and zh-TW as traditional, while nb-NO
    /// is reduced to plain Norwegian. The "fr" case has no region at all.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("fr", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("", "English")]
    public void The_system_language_is_named_in_English(string culture, string expected)
    {
        Assert.Equal(expected, MachineDevice.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Device_facts_come_from_the_machine_and_the_build()
    {
        var info = MachineDevice.Read(developmentBuild: true);
        Assert.True(info.IsDevelopmentBuild);
        // The reported screen is the 1080 by 1920 virtual one that the letterbox tests also use,
        // whatever the monitor's size.
        Assert.Equal(1080, info.ScreenWidth);
        Assert.Equal(1920, info.ScreenHeight);
        // The pattern has no end anchor, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", info.AppVersion);
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
    }
}

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w/1080 and h/1920, and the spare space is halved. For 1280 by
    /// 1024 that is 1024/1920, giving a picture 576 wide and bars of (1280 - 576) / 2 = 352. For
    /// 540 by 1200 it is 0.5, a picture 960 high and bars of 120.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1280, 1024, 1024f / 1920f, 352f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void The_virtual_screen_fits_centred_with_bars_on_the_spare_sides(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h, 1080, 1920);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX);
        Assert.Equal(oy, box.OffsetY);
        // Top-left of the picture is the top of the virtual screen (y up), bottom-right its origin row.
        Assert.Equal(new Vector2(0, 1920), box.ToVirtual(new Vector2(ox, oy)));
        // Window y grows downwards and virtual y upwards, so the picture's far corner must map to
        // x 1080 and y 0.
        var bottomRight = box.ToVirtual(new Vector2(ox + 1080 * scale, oy + 1920 * scale));
        Assert.Equal(1080f, bottomRight.X, 2);
        Assert.Equal(0f, bottomRight.Y, 2);
        // A fractional point away from the centre must survive the trip to the window and back,
        // which fails if the two conversions treat scale, offset or the flip differently.
        var p = new Vector2(123.5f, 1500.25f);
        var back = box.ToVirtual(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.True(box.Contains(new Vector2(ox + 1, oy + 1)));
        // A point in a bar is tested only where there is one. With an offset of 0 the spare sides
        // do not exist.
        if (ox > 0) Assert.False(box.Contains(new Vector2(ox - 1, h / 2f)));
        if (oy > 0) Assert.False(box.Contains(new Vector2(w / 2f, oy + 1920 * scale + 1)));
    }
}

public class FontStepTests
{
    [Fact]
    public void Text_is_never_rasterised_smaller_than_drawn_and_only_a_little_larger()
    {
        int previous = 0;
        // Steps of 0.25 are exact in a float, so the loop hits whole sizes precisely and gathers
        // no rounding error.
        for (float px = 1f; px <= 400f; px += 0.25f)
        {
            int step = RaylibFonts.StepFor(px);
            Assert.True(step >= previous, $"steps must not shrink as text grows ({px}px gave {step} after {previous})");
            previous = step;
            // Beyond MaxStep scaling up is unavoidable, so the rule stops there. The 0.02 allows a
            // size a hair above a whole step to use that step.
            if (px <= RaylibFonts.MaxStep) Assert.True(step >= px - 0.02f, $"{px}px text would be scaled up from {step}px and blur");
            // In this range each whole pixel has its own step: 12 gives 12 and 12.25 gives 13.
            // Subtracting 0.01 keeps float noise from pushing a whole size up to the next one.
            if (px >= 8f && px <= 32f) Assert.Equal((int)MathF.Ceiling(px - 0.01f), step);
            // Caps the waste at a tenth plus one pixel, so 100px text may be rasterised at no more
            // than 111px.
            if (px >= 8f) Assert.True(step <= MathF.Max(px * 1.1f + 1f, 8f) || step == RaylibFonts.MaxStep && px > RaylibFonts.MaxStep,
                $"{px}px text rasterised at {step}px wastes memory and softens it");
        }
    }
}

public class DesktopGameTests
{
    [Fact]
    public void A_headless_game_has_the_launch_options_every_scene_and_repeats_with_its_seed()
    {
        var launch = LaunchOptions.Default with { Level = 7, Deck = new[] { "a", "b", "c", "d" }, Dev = true };
        var first = DesktopGame.CreateHeadless(1234, launch);
        // ToArray draws the numbers now, straight after creation. The second game draws at the
        // same point, so the two sequences can be compared.
        int[] a = Enumerable.Range(0, 8).Select(_ => first.Runtime.Random.Range(0, 1000)).ToArray();
        var options = first.Runtime.GetService<LaunchOptions>();
        Assert.NotNull(options);
        Assert.Equal(7, options!.Level);
        // The launch options never set this seed. CreateHeadless has to carry its own argument
        // into the options it registers.
        Assert.Equal(1234, options.Seed);
        Assert.True(first.Runtime.Device.IsDevelopmentBuild);
        // Without a data folder the game keeps its files in memory.
        Assert.IsType<MemoryStorage>(first.Runtime.Storage);
        foreach (var b in SceneCatalog.Builders) Assert.True(first.Runtime.Scenes.IsRegistered(b.Name), b.Name);

        var second = DesktopGame.CreateHeadless(1234, launch);
        int[] again = Enumerable.Range(0, 8).Select(_ => second.Runtime.Random.Range(0, 1000)).ToArray();
        Assert.Equal(a, again);
    }

    [Fact]
    public void A_headless_game_given_a_folder_keeps_its_files_and_settings_there()
    {
        using var temp = new TempFolder();
        var host = DesktopGame.CreateHeadless(1, dataDir: temp.Path);
        Assert.IsType<FileStorage>(host.Runtime.Storage);
        host.Runtime.Preferences.SetInt("Sound", 0);
        // The settings file is looked for only after Quit, the point by which it must have been
        // written.
        host.Runtime.Quit();
        Assert.True(File.Exists(Path.Combine(temp.Path, FilePreferences.FileName)));
        // The fallback is 1, so a 0 can only have come from the file. The new seed shows that
        // settings follow the folder.
        Assert.Equal(0, DesktopGame.CreateHeadless(2, dataDir: temp.Path).Runtime.Preferences.GetInt("Sound", 1));
    }
}

public class AudioConversionTests
{
    /// <summary>
    /// Samples are limited to -1..1 and scaled by 32767, so 0.5 gives 16383.5 and rounds to 16384.
    /// Unlimited, 1.7 would give about 55704, which wraps to a negative number in 16 bits. NaN
    /// becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(0.5f, 16384)]
    public void Samples_become_16_bit_without_wrapping_round(float sample, short expected)
    {
        Assert.Equal(expected, RaylibAudio.ToPcm(new[] { sample })[0]);
    }

    /// <summary>
    /// The lengths cover a clip ending inside a buffer, exactly at its end, many times within one,
    /// and after several. With 5 and 4 the buffers hold 0 1 2 3, then 4 0 1 2.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(4096, 4096)]
    [InlineData(3, 4096)]
    [InlineData(10000, 4096)]
    public void A_looping_clip_streams_every_sample_in_order_across_buffers(int clipLength, int bufferLength)
    {
        var clip = Enumerable.Range(0, clipLength).Select(i => (short)i).ToArray();
        var buffer = new short[bufferLength];
        int position = 0;
        int expected = 0;
        for (int round = 0; round < 7; round++)
        {
            // The position is carried from one buffer to the next by reference. Restarting it
            // would repeat the clip's beginning at every buffer.
            RaylibAudio.FillLooping(clip, ref position, buffer);
            foreach (var sample in buffer)
            {
                Assert.Equal((short)expected, sample);
                expected = (expected + 1) % clipLength;
            }
        }
    }
}
