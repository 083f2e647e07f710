/*
 * Serves the password-reset form and carries out its submission. A GET shows the form with the
 * code from the link filled in; a POST reads the code and both passwords, checks them, and hands
 * the reset to the auth backend. A failed check or a refusal comes back as the same form with an
 * error on top, and success as a closing page. Form and Done build the inner HTML, Page wraps it
 * in the full document, and SendAsync sends it with the protective headers. Nothing is kept
 * between requests: the code travels in the form itself.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// The page a password-reset mail links to: a plain HTML form, usable without scripts and with a
/// screen reader, that sets a new password with the mailed one-time code.
/// </summary>
internal sealed class ResetPage(ServerContext server)
{
    /// <summary>Where the page is served; mails link here with <c>?code=…</c>.</summary>
    public const string Path = "/auth/reset";

    /// <summary>
    /// The form holds one code and two passwords, so 16384 bytes leave ample room.
    /// </summary>
    private const long MaxFormBytes = 16 * 1024;

    /// <summary>
    /// GET and POST share one address, which the form's action also uses. A link without a code
    /// yields an empty string, so the form opens with an empty code field to be typed in.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(Path, context => SendAsync(context, StatusCodes.Status200OK, Form(context.Request.Query["code"].ToString(), error: null)));
        routes.MapPost(Path, SubmitAsync);
    }

    /// <summary>
    /// Answers with an HTML page in each case but a declared oversize, which leaves as an ApiError.
    /// The status tells the outcome: 415 for a body that is no form, 400 for a failed check or a
    /// refusal, 200 once the password is set.
    /// </summary>
    private async Task SubmitAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            // With no readable form there is no code to carry over, so the field is left empty.
            await SendAsync(context, StatusCodes.Status415UnsupportedMediaType, Form("", "The form was not sent as a form. Open the link from the mail again.")).ConfigureAwait(false);
            return;
        }
        // Compared before the body is read, so a request that declares more than the limit is
        // turned away without buffering it.
        if (context.Request.ContentLength > MaxFormBytes)
        {
            throw ApiError.TooLarge(MaxFormBytes);
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        // Spaces or a line break picked up when copying the code from the mail are dropped. The
        // password below is taken exactly as typed, since spaces may be part of it.
        var code = form["code"].ToString().Trim();
        var password = form["password"].ToString();
        // The first failing check wins, so one message is shown at a time: an empty code is
        // reported even if the passwords differ as well. The comparison is ordinal and
        // case-sensitive.
        var error = code.Length == 0 ? "Enter the code from the mail."
            : password != form["confirm"].ToString() ? "The two passwords differ. Type the same new password twice."
            : null;
        // The backend is asked only when the input passed, so a mistyped confirmation never
        // reaches it and the user can correct it with the same code.
        if (error is null)
        {
            var response = await server.Backend.Auth.HandleAsync(new ResetPasswordRequest(code, password), ClientAddress.Of(context), context.RequestAborted).ConfigureAwait(false);
            // An AuthRefused is the failure case; a response of another type leaves the error null
            // and counts as success. An invalid code gets a text that tells the user what to do
            // next, while other refusals show the backend's own message.
            error = response is AuthRefused refused ? refused.Code switch
            {
                AuthErrorCode.InvalidCode => "This code is unknown, used or expired. Ask for a new reset mail.",
                _ => refused.Message,
            } : null;
        }
        if (error is null)
        {
            await SendAsync(context, StatusCodes.Status200OK, Done()).ConfigureAwait(false);
        }
        else
        {
            // The code is filled in again so that it need not be copied twice; the passwords are
            // not sent back and must be retyped.
            await SendAsync(context, StatusCodes.Status400BadRequest, Form(code, error)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Builds the form, with an error paragraph above it if there is one. Both the code and the
    /// error are HTML-encoded here, because Page inserts the body as it stands.
    /// </summary>
    private static string Form(string code, string? error)
    {
        var body = new StringBuilder();
        body.Append("<h1>Choose a new password</h1>\n");
        if (error is not null)
        {
            body.Append("<p id=\"error\" class=\"error\" role=\"alert\">").Append(WebUtility.HtmlEncode(error)).Append("</p>\n");
        }
        // Ties the code field to the error paragraph for screen readers. The attribute is left out
        // without an error, as the id it points to would not exist then.
        var described = error is null ? "" : " aria-describedby=\"error\"";
        body.Append($$"""
            <form method="post" action="{{Path}}">
              <p><label for="code">Code from the mail</label><br>
              <input id="code" name="code" type="text" required autocomplete="one-time-code" spellcheck="false" value="{{WebUtility.HtmlEncode(code)}}"{{described}}></p>
              <p><label for="password">New password</label><br>
              <input id="password" name="password" type="password" required minlength="6" autocomplete="new-password" aria-describedby="password-hint"><br>
              <span id="password-hint" class="hint">At least 6 characters.</span></p>
              <p><label for="confirm">New password again</label><br>
              <input id="confirm" name="confirm" type="password" required minlength="6" autocomplete="new-password"></p>
              <p><button type="submit">Set the new password</button></p>
            </form>

            """);
        // The title starts with "Error:" after a failure because a screen reader announces the
        // title first when the page loads.
        return Page(error is null ? "Choose a new password" : "Error: choose a new password", body.ToString());
    }

    private static string Done() => Page("Password changed",
        "<h1>Password changed</h1>\n<p role=\"status\">Your new password is set. You are signed out everywhere: sign in again in the app with the new password.</p>\n");

    // The app's look, from the engine's theme: brand red behind a white card, warm text, DejaVu Sans
    // (the app's bundled face) where the machine has it and its close relatives where not. Kept inline:
    // the page's policy lets it load nothing.
    private const string Style = """
        :root { --brand: #C31227; --background: #F4EFE6; --surface: #FFFFFF; --text: #1E1A17; --muted: #6B625A; --accent: #2F6F8F; }
        * { box-sizing: border-box; }
        body { margin: 0; padding: 0 1rem; min-height: 100vh; background: var(--brand); color: var(--text); font: 16px/1.5 "DejaVu Sans", "Bitstream Vera Sans", Verdana, system-ui, sans-serif; }
        header { display: flex; align-items: center; justify-content: center; gap: .75rem; padding: 2.5rem 0 1.75rem; color: #FFFFFF; }
        header svg { width: 2.6rem; height: auto; }
        .wordmark { font-size: 2.5rem; font-weight: bold; letter-spacing: .02em; line-height: 1; }
        main { max-width: 26rem; margin: 0 auto 2rem; padding: 1.75rem; background: var(--surface); border-radius: 16px; }
        h1 { margin: 0 0 1rem; font-size: 1.25rem; text-align: center; text-transform: uppercase; }
        form p { margin: 0 0 1rem; }
        form p:last-child, main > p:last-child { margin-bottom: 0; }
        label { font-weight: bold; font-size: .9rem; }
        input { font: inherit; width: 100%; margin-top: .25rem; padding: .6rem .75rem; color: var(--text); background: var(--background); border: 2px solid var(--muted); border-radius: 8px; }
        input:focus, button:focus { outline: 3px solid var(--accent); outline-offset: 2px; }
        button { font: inherit; font-weight: bold; text-transform: uppercase; width: 100%; min-height: 52px; padding: .6rem 1rem; border: 0; border-radius: 10px; background: var(--brand); color: #FFFFFF; cursor: pointer; }
        .error { color: var(--brand); font-weight: bold; border-left: 4px solid var(--brand); padding-left: .5rem; }
        .hint { color: var(--muted); font-size: .85rem; }
        """;

    // The app's mark: a white card, slightly turned, with the brand red inside and a bold T.
    private const string Logo = """
        <svg viewBox="-16 -12 152 192" aria-hidden="true" focusable="false">
        <g transform="rotate(-8 60 84)">
        <rect width="120" height="168" rx="14" fill="#FFFFFF"/>
        <rect x="10" y="10" width="100" height="148" rx="9" fill="#C31227"/>
        <text x="60" y="116" text-anchor="middle" font-family="DejaVu Sans, Bitstream Vera Sans, Verdana, sans-serif" font-weight="bold" font-size="88" fill="#FFFFFF">T</text>
        </g>
        </svg>
        """;

    /// <summary>
    /// Encodes the title but inserts the body raw, so a caller must encode whatever user input it
    /// puts there. The body is expected to end with a line break, which puts the closing main tag
    /// on its own line.
    /// </summary>
    private static string Page(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="theme-color" content="#C31227">
        <title>{{WebUtility.HtmlEncode(title)}} · Tavik</title>
        <style>
        {{Style}}
        </style>
        </head>
        <body>
        <header>
        {{Logo}}
        <span class="wordmark">TAVIK</span>
        </header>
        <main>
        {{body}}</main>
        </body>
        </html>

        """;

    /// <summary>
    /// Sends each page this class produces, so the form, its errors and the closing page carry the
    /// same headers. Status and headers must be set before WriteAsync, which starts the response
    /// and fixes them.
    /// </summary>
    private static Task SendAsync(HttpContext context, int status, string html)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        // The address holds the code: no other site hears of it, and nothing keeps the page.
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.CacheControl = "no-store";
        // Starts from nothing allowed and opens only what the page uses: its inline style element
        // and posting the form to this same server. A script, an external image or a web font
        // added to the page would be blocked until this line permits it. Framing by other pages
        // and a changed base address are ruled out too.
        response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        return response.WriteAsync(html, context.RequestAborted);
    }
}
