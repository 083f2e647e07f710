using System.Net;

namespace Tavik.Server;

/// <summary>
/// The look every page of the backend shares: the app's colours, its mark and wordmark above a
/// white card, all inline, so a page's policy can let it load nothing.
/// </summary>
internal static class PageLook
{
    // The app's look, from the engine's theme: brand red behind a white card, warm text, DejaVu Sans
    // (the app's bundled face) where the machine has it and its close relatives where not.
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

    // What pages of reading add: a wider card, section titles, links in the brand colour, code, and
    // paper that prints black on white without the red around it.
    private const string ReadingStyle = """
        main { max-width: 44rem; }
        h2 { margin: 1.75rem 0 .5rem; font-size: 1.05rem; text-transform: uppercase; color: var(--brand); }
        p { margin: 0 0 .85rem; }
        a { color: var(--brand); font-weight: bold; }
        a:focus { outline: 3px solid var(--accent); outline-offset: 2px; }
        code { font-family: "DejaVu Sans Mono", monospace; font-size: .9em; background: var(--background); padding: .05rem .3rem; border-radius: 4px; }
        .note { color: var(--muted); font-size: .85rem; border-top: 1px solid var(--background); padding-top: .85rem; margin-top: 1.75rem; }
        nav a { font-weight: normal; }
        nav ol { columns: 2; column-gap: 2rem; padding-left: 1.5rem; margin: 0; }
        section { margin-top: 1.5rem; }
        section h2 { margin-top: 0; }
        @media (max-width: 34rem) { nav ol { columns: 1; } }
        @media print {
          body { background: #FFFFFF; padding: 0; font-size: 11pt; }
          header { color: var(--brand); padding: 0 0 1rem; }
          main { max-width: none; margin: 0; padding: 0; border-radius: 0; }
          a { color: inherit; font-weight: normal; text-decoration: none; }
          .screen-only { display: none; }
          section { break-inside: avoid; }
          h2 { break-after: avoid; }
        }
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

    /// <summary>A whole page of the narrow card (a form) titled <paramref name="title"/>, with <paramref name="body"/> in the card.</summary>
    public static string Html(string title, string body) => Page(title, body, Style);

    /// <summary>A whole page of the wide card, for reading and printing.</summary>
    public static string ReadingHtml(string title, string body) => Page(title, body, Style + ReadingStyle);

    private static string Page(string title, string body, string style) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="theme-color" content="#C31227">
        <title>{{WebUtility.HtmlEncode(title)}} · Tavik</title>
        <style>
        {{style}}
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
}
