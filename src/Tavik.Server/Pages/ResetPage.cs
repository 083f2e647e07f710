/*
 * Shows and handles the form that turns a mailed code into a new password, on a single address. A
 * GET fills the code from the query into the form without spending it; the form posts back to the
 * same path, where SubmitAsync checks the fields and hands code and password to the backend's auth
 * service. Whatever page results goes out through SendAsync. No state is kept between the two
 * requests, so the code travels inside the form.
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

    private const long MaxFormBytes = 16 * 1024;

    public void Map(IEndpointRouteBuilder routes)
    {
        // A link without a code still gets the form, as a missing query value reads as an empty
        // string and leaves the field for typing.
        routes.MapGet(Path, context => SendAsync(context, StatusCodes.Status200OK, Form(context.Request.Query["code"].ToString(), error: null)));
        routes.MapPost(Path, SubmitAsync);
    }

    private async Task SubmitAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            // The body has not been read here, so there is no code to put back into the form.
            await SendAsync(context, StatusCodes.Status415UnsupportedMediaType, Form("", "The form was not sent as a form. Open the link from the mail again.")).ConfigureAwait(false);
            return;
        }
        // Comes before ReadFormAsync, so a declared length of 16,385 bytes is refused unread while
        // 16,384 passes.
        if (context.Request.ContentLength > MaxFormBytes)
        {
            throw ApiError.TooLarge(MaxFormBytes);
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var code = form["code"].ToString().Trim();
        // Unlike the code, which may pick up spaces when pasted, the password is not trimmed: a
        // space at either end is part of it.
        var password = form["password"].ToString();
        // Only the first problem is reported: a blank code hides differing passwords until the
        // next try.
        var error = code.Length == 0 ? "Enter the code from the mail."
            : password != form["confirm"].ToString() ? "The two passwords differ. Type the same new password twice."
            : null;
        if (error is null)
        {
            var response = await server.Backend.Auth.HandleAsync(new ResetPasswordRequest(code, password), ClientAddress.Of(context), context.RequestAborted).ConfigureAwait(false);
            // A response that is not AuthRefused counts as success and leaves the error null.
            // InvalidCode gets wording for someone coming from a mail; other refusals show the
            // backend's own message.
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
            // The typed code is put back so it need not be entered again; the passwords are not.
            await SendAsync(context, StatusCodes.Status400BadRequest, Form(code, error)).ConfigureAwait(false);
        }
    }

    private static string Form(string code, string? error)
    {
        var body = new StringBuilder();
        body.Append("<h1>Choose a new password</h1>\n");
        if (error is not null)
        {
            body.Append("<p id=\"error\" class=\"error\" role=\"alert\">").Append(WebUtility.HtmlEncode(error)).Append("</p>\n");
        }
        var described = error is null ? "" : " aria-describedby=\"error\"";
        // Code and error are HTML-encoded because both can carry text from the request; the quotes
        // around the value attribute rely on that. The action has no query, so the code is posted
        // in the body.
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
        // The title changes too, since a screen reader reads it first when the page reloads.
        return PageLook.Html(error is null ? "Choose a new password" : "Error: choose a new password", body.ToString());
    }

    private static string Done() => PageLook.Html("Password changed",
        "<h1>Password changed</h1>\n<p role=\"status\">Your new password is set. You are signed out everywhere: sign in again in the app with the new password.</p>\n");

    private static Task SendAsync(HttpContext context, int status, string html)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        // The address holds the code: no other site hears of it, and nothing keeps the page.
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.CacheControl = "no-store";
        // The styles sit inline in the page, so without 'unsafe-inline' it would show unstyled.
        // The directives after style-src do not fall back to default-src and must each be named;
        // form-action 'self' is what lets the form post.
        response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        return response.WriteAsync(html, context.RequestAborted);
    }
}
