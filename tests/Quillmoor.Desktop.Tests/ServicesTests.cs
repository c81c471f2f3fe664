using System.Globalization;
using System.Net;
using WebRequest = Quillmoor.Engine.WebRequest;
using System.Numerics;
using Quillmoor.Desktop;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests;

public class WebRequestTests
{
    private sealed class Handler : HttpMessageHandler
    {
        private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> m_answer;
        public Handler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) => m_answer = answer;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => m_answer(request, token);
    }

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
        var body = new string('x', 50_000) + "é";
        var r = Fetch("http://127.0.0.1/x", (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) }));
        Assert.Null(r.error);
        Assert.Equal(body, r.text);
        Assert.Equal(1f, r.progress);
    }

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
                case "timeout": await Task.Delay(TimeSpan.FromSeconds(30), token); break;
                case "unreachable": throw new HttpRequestException("connection refused");
            }
            return new HttpResponseMessage(HttpStatusCode.OK);
        }, timeoutSeconds: 0.2);
        Assert.NotNull(r.error);
        Assert.Contains(fragment, r.error);
        Assert.Null(r.text);
    }
}

public class DeviceTests
{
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
        Assert.Equal(1080, info.ScreenWidth);
        Assert.Equal(1920, info.ScreenHeight);
        Assert.Matches(@"^\d+\.\d+\.\d+", info.AppVersion);
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
    }
}

public class LetterboxTests
{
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
        var bottomRight = box.ToVirtual(new Vector2(ox + 1080 * scale, oy + 1920 * scale));
        Assert.Equal(1080f, bottomRight.X, 2);
        Assert.Equal(0f, bottomRight.Y, 2);
        var p = new Vector2(123.5f, 1500.25f);
        var back = box.ToVirtual(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.True(box.Contains(new Vector2(ox + 1, oy + 1)));
        if (ox > 0) Assert.False(box.Contains(new Vector2(ox - 1, h / 2f)));
        if (oy > 0) Assert.False(box.Contains(new Vector2(w / 2f, oy + 1920 * scale + 1)));
    }
}
