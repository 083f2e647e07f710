/*
 * Fetches the reset page in three ways (opened, sent back with an error, and posted with a body
 * that is no form) and checks the HTML of each for the same look and for the absence of anything
 * to load. Answers supplies the case names, and AnswerAsync turns a name into the request. xUnit
 * builds a new instance for each case, so each one gets its own server from InitializeAsync.
 */
using System.Text.RegularExpressions;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>The reset page in the app's look: its colours, mark and wordmark, all inline, on every answer it gives.</summary>
public sealed partial class ResetPageLookTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public static TheoryData<string> Answers => new() { "form", "refused form", "not a form" };

    /// <summary>
    /// The refused form fails because its two passwords differ. The default arm serves "not a
    /// form", whose body is sent as plain text, so there are no form fields to read.
    /// </summary>
    private async Task<HttpResponseMessage> AnswerAsync(string answer) => answer switch
    {
        "form" => await _server.Http.GetAsync("auth/reset?code=7Q2M"),
        "refused form" => await _server.Http.PostAsync("auth/reset", new FormUrlEncodedContent(new Dictionary<string, string> { ["code"] = "7Q2M", ["password"] = "one-secret", ["confirm"] = "another" })),
        _ => await _server.Http.PostAsync("auth/reset", new StringContent("{}")),
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_answer_wears_the_app_colours_mark_and_wordmark(string answer)
    {
        using var response = await AnswerAsync(answer);
        var html = await response.Content.ReadAsStringAsync();

        foreach (var (name, colour) in new[] { ("brand", "#C31227"), ("background", "#F4EFE6"), ("surface", "#FFFFFF"), ("text", "#1E1A17") })
        {
            Assert.Contains($"--{name}: {colour};", html, StringComparison.Ordinal);
        }

        Assert.Contains("\"DejaVu Sans\"", html, StringComparison.Ordinal);
        // The pattern runs in single-line mode, so it matches even when the drawing spans several
        // lines of HTML.
        Assert.Matches(MarkPattern(), html);
        Assert.Contains("<span class=\"wordmark\">TAVIK</span>", html, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_look_is_inline_so_the_page_still_loads_nothing(string answer)
    {
        using var response = await AnswerAsync(answer);
        var html = await response.Content.ReadAsStringAsync();

        // The policy blocks loading by default and allows inline styles. StartsWith leaves room
        // for further directives after these two, while Single fails if the header is repeated.
        Assert.StartsWith("default-src 'none'; style-src 'unsafe-inline';", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // This is a plain text search that ignores case, so even visible wording that contains one
        // of these pieces would fail it.
        foreach (var fetch in new[] { "<link", "<script", "<img", "src=", "href=", "url(", "@import", "@font-face" })
        {
            Assert.DoesNotContain(fetch, html, StringComparison.OrdinalIgnoreCase);
        }
    }

    // The mark is drawing, not content: screen readers hear the wordmark once.
    [GeneratedRegex("<svg [^>]*aria-hidden=\"true\"[^>]*>.*?>T</text>.*?</svg>", RegexOptions.Singleline)]
    private static partial Regex MarkPattern();
}
