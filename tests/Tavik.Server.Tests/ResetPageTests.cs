/*
 * Signs up an account, asks for a reset mail, takes the link out of the mail captured by the test
 * server and submits the form with the code it carries. Outcomes are judged by signing in with the
 * old and new passwords as well as by the page's status and text. The three patterns pick the
 * link, the code field and the error text out of mail and HTML. Each test case has its own server,
 * which is why a single mail can be expected.
 */
using System.Text.RegularExpressions;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>The password-reset page, driven as a person would: the link from the mail, the form, the answer.</summary>
public sealed partial class ResetPageTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_link_in_the_reset_mail_opens_a_form_that_sets_the_new_password_once()
    {
        await _server.SignUpAsync("rosa");
        using (var send = await _server.SendAsync(HttpMethod.Post, "auth/sendOobCode", """{"kind":"passwordReset","email":"rosa@example.org"}"""))
        {
            Assert.Equal("{}", (await RunningServer.JsonAsync(send, 200)).GetRawText());
        }
        // Assert.Single fails if there is no mail or more than one, so the link surely belongs to
        // this request.
        var link = new Uri(LinkPattern().Match(Assert.Single(_server.Mails()).TextBody ?? "").Value);
        Assert.Equal(_server.Host.PublicAddress.Authority, link.Authority);

        using var page = await _server.Http.GetAsync(link);
        var form = await page.Content.ReadAsStringAsync();
        // The page's address contains the code, and this header keeps the browser from passing
        // that address on to other sites.
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        Assert.DoesNotContain("<script", form, StringComparison.OrdinalIgnoreCase);
        var code = ValuePattern().Match(form).Groups[1].Value;
        // The slice drops the leading "?code=" from the query. Neither side is decoded, so the
        // comparison relies on codes free of characters that a URL or HTML would escape.
        Assert.Equal(link.Query["?code=".Length..], code);
        foreach (var id in new[] { "code", "password", "confirm" })
        {
            Assert.Contains($"<label for=\"{id}\">", form, StringComparison.Ordinal);
            Assert.Contains($"id=\"{id}\"", form, StringComparison.Ordinal);
        }

        using var done = await SubmitAsync(code, "new-secret", "new-secret");
        Assert.Equal(200, (int)done.StatusCode);
        Assert.Contains("Password changed", await done.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(200, await SignInAsync("new-secret"));
        Assert.Equal(401, await SignInAsync("secret-rosa"));

        // The same code is sent again with a valid pair of passwords, so its earlier use is what
        // gets it refused. The last sign-in shows that the password from the first submission
        // still stands.
        using var again = await SubmitAsync(code, "third-secret", "third-secret");
        Assert.Equal(400, (int)again.StatusCode);
        Assert.Contains("role=\"alert\"", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(200, await SignInAsync("new-secret"));
    }

    /// <summary>
    /// The first pair is long enough but unequal. The other two are equal, so they get past the
    /// comparison and fail on length, and the reason must mention the minimum of 6.
    /// </summary>
    [Theory]
    [InlineData("new-secret", "other-secret", "differ")]
    [InlineData("short", "short", "6")]
    [InlineData("", "", "6")]
    public async Task A_refused_form_comes_back_with_the_reason_and_the_code_kept(string password, string confirm, string reason)
    {
        await _server.SignUpAsync("timo");
        await _server.SendAsync(HttpMethod.Post, "auth/sendOobCode", """{"kind":"passwordReset","email":"timo@example.org"}""");
        var code = LinkPattern().Match(Assert.Single(_server.Mails()).TextBody ?? "").Value.Split("code=")[1];
        using var answer = await SubmitAsync(code, password, confirm);
        var html = await answer.Content.ReadAsStringAsync();
        Assert.Equal(400, (int)answer.StatusCode);
        Assert.Contains(reason, AlertPattern().Match(html).Groups[1].Value, StringComparison.Ordinal);
        // The code has to be back in the field, so that the person can correct the passwords and
        // submit again without reopening the mail.
        Assert.Equal(code, ValuePattern().Match(html).Groups[1].Value);
        // The sign-up password still works, so the refused form changed nothing.
        Assert.Equal(200, await SignInAsync("secret-timo", "timo"));
    }

    /// <summary>
    /// The code in the query decodes to a double quote, a closing bracket and a bold tag.
    /// Unescaped, the quote would end the value attribute and the rest would become markup.
    /// </summary>
    [Fact]
    public async Task What_the_page_echoes_is_escaped()
    {
        using var page = await _server.Http.GetAsync("auth/reset?code=%22%3E%3Cb%3Ehi");
        var html = await page.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<b>hi", html, StringComparison.Ordinal);
        Assert.Contains("&quot;&gt;&lt;b&gt;hi", html, StringComparison.Ordinal);
    }

    private Task<HttpResponseMessage> SubmitAsync(string code, string password, string confirm) =>
        _server.Http.PostAsync("auth/reset", new FormUrlEncodedContent(new Dictionary<string, string> { ["code"] = code, ["password"] = password, ["confirm"] = confirm }));

    private async Task<int> SignInAsync(string password, string name = "rosa")
    {
        using var response = await _server.SendAsync(HttpMethod.Post, "auth/signIn", $$"""{"email":"{{name}}@example.org","password":"{{password}}"}""");
        return (int)response.StatusCode;
    }

    /// <summary>
    /// The code runs up to the next white space, so the mail must not put punctuation directly
    /// after the link.
    /// </summary>
    [GeneratedRegex(@"http://\S+/auth/reset\?code=\S+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// The match depends on attribute order: id, then name, then value somewhere later in the same
    /// tag.
    /// </summary>
    [GeneratedRegex("id=\"code\" name=\"code\"[^>]*value=\"([^\"]*)\"")]
    private static partial Regex ValuePattern();

    [GeneratedRegex("role=\"alert\">([^<]*)<")]
    private static partial Regex AlertPattern();
}
