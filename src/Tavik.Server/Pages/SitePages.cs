/*
 * Serves three public reading pages in the shared look of PageLook. The about and get pages are
 * fixed texts, built once when the type is first used and sent as they are. The rules page is
 * built anew at each request: RulesAsync reads the rule set from the database store, drops entries
 * without a title, and writes a table of contents followed by one numbered section per rule. All
 * of them leave through SendAsync, which sets the headers before the body is written.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// The pages the app's links open unless the remote configuration points them elsewhere: what
/// Tavik is (with the community, learning and content rating parts), where to get it, and the
/// rules as one printable page, read from the tree at every request.
/// </summary>
internal sealed class SitePages(ServerContext server)
{
    public const string AboutPath = "/about";
    public const string GetPath = "/get";
    public const string RulesPath = "/rules";

    /// <summary>The rules the page shows: the set the app's rules screen reads.</summary>
    private const string RulesSet = "tavik_rules/en_us/2019_1";

    /// <summary>
    /// The addresses are relative, so they work as long as the three pages stay side by side: from
    /// /get, "about" leads to /about, and behind a prefix such as /x/get it leads to /x/about. The
    /// screen-only class hides the line in print.
    /// </summary>
    private const string Links = """<p class="screen-only"><a href="about">What Tavik is</a> · <a href="get">Get Tavik</a> · <a href="rules">The rules</a></p>""";

    /// <summary>
    /// The blank last line gives the text a closing line break, so the &lt;/main&gt; that PageLook
    /// adds straight after the body starts on its own line.
    /// </summary>
    private const string OperatorNote = """
        <p class="note screen-only">These pages come with the Tavik backend. Whoever runs this server can point the app's links elsewhere (a shop, a community chat, videos) in its remote configuration.</p>

        """;

    /// <summary>
    /// Links and OperatorNote are constants, so the order of the static fields does not matter
    /// here. The heading ids serve as link targets, as in /about#rating; renaming one breaks links
    /// to that part, though the page still opens.
    /// </summary>
    private static readonly string About = PageLook.ReadingHtml("What Tavik is", $"""
        <h1>What Tavik is</h1>
        <p>Tavik is a story game for one storyteller and two to five players. Together you tell the tale of a band of characters in a world chosen from a playset, one episode at a time. Twenty-two story cards decide who the characters are, where they go and what stands against them; challenge cards and suit dice decide how their boldest moments turn out.</p>
        <p>Nobody wins Tavik. You play to find out what happens.</p>
        <p>This companion app keeps your seasons, characters and cards together: the storyteller picks a playset and runs the episodes, the players build their characters from the cards, and the whole table follows one season as it is told.</p>
        {Links}
        <h2 id="community">Play together</h2>
        <p>Tavik is played around a table. Find a storyteller and players among your friends, add them in the app by their user names, and invite them to your season.</p>
        <h2 id="videos">Learning to play</h2>
        <p>The quickest way in is a first episode. The storyteller reads the playset's overview aloud, then draws three story cards for the episode's theme, location and boss; each player scans a challenge card for their focus suit and builds a character from four story cards. The <a href="rules">rules</a> explain every step, and print on a few pages.</p>
        <h2 id="rating">Content ratings</h2>
        <p>Every playset carries a content rating of three parts, so a table knows what to expect before the first card is drawn: <strong>L</strong> for strong language, <strong>S</strong> for sexual content, <strong>V</strong> for violence. Each part runs from 0 (none) through 1 (mild) and 2 (moderate) to 3 (strong). The rating says what the playset's own texts hold; how far a story goes is always the table's choice, so agree on it before you play.</p>
        {OperatorNote}
        """);

    private static readonly string Get = PageLook.ReadingHtml("Get Tavik", $"""
        <h1>Get Tavik</h1>
        <p>To play, you need Tavik's story and challenge card decks, dice, and this companion app.</p>
        <h2 id="app">The app</h2>
        <p>The app runs on Linux desktops. In its source folder, with the .NET 10 SDK installed, <code>./tavik</code> builds the app and opens its window; it plays on a backend of its own, kept in your data folder. A newer version comes the same way: update the source folder and start <code>./tavik</code> again.</p>
        <p>To play one season on several machines, one of them runs the server, <code>./tavik-server --urls http://0.0.0.0:8765 --public-url http://HOST:8765</code>, and everyone starts the app with <code>./tavik --server http://HOST:8765</code>.</p>
        <h2 id="cards">The cards and dice</h2>
        <p>The story and challenge decks and the suit dice come with the game. Until you have them, each episode keeps a digital deck of the twenty-two story cards to draw from.</p>
        {Links}
        {OperatorNote}
        """);

    /// <summary>
    /// Only the rules route touches the server context; the other two send ready strings.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(AboutPath, context => SendAsync(context, StatusCodes.Status200OK, About));
        routes.MapGet(GetPath, context => SendAsync(context, StatusCodes.Status200OK, Get));
        routes.MapGet(RulesPath, RulesAsync);
    }

    private async Task RulesAsync(HttpContext context)
    {
        // The page asks for no sign-in, so the read is made as the admin caller and not on behalf
        // of the visitor. The path is a constant, so nothing from the request decides what is
        // read. A result of another type fails at the cast instead of passing for an empty rule
        // set.
        var read = (ReadResult)await StoreCall.SendAsync(server.Backend.Database.Store, DatabaseCaller.Admin, new ReadRequest(1, RulesSet), context.RequestAborted).ConfigureAwait(false);
        // Entries without a title go before any numbering, so the numbers have no gaps: of three
        // entries with the second untitled, the page shows rules 1 and 2. A title without details
        // stays, as a heading alone.
        var entries = JsonCodec.Decode(read.Value, DatabasePath.Parse(RulesSet)).Children.Values
            .Select(entry => (Title: Text(entry, "Title"), Details: Text(entry, "Details")))
            .Where(entry => entry.Title.Length > 0)
            .ToList();
        if (entries.Count == 0)
        {
            await SendAsync(context, StatusCodes.Status404NotFound, PageLook.ReadingHtml("The rules", """
                <h1>The rules of Tavik</h1>
                <p>This server holds no rules yet.</p>

                """)).ConfigureAwait(false);
            return;
        }
        var body = new StringBuilder();
        body.Append("<h1>The rules of Tavik</h1>\n");
        body.Append("<p class=\"screen-only\">To keep them on paper or as a PDF, print this page from your browser.</p>\n");
        body.Append("<nav class=\"screen-only\" aria-label=\"Contents\"><ol>\n");
        // This loop and the next walk the same list and both use i + 1, which is what makes each
        // link #rule-1, #rule-2 and so on meet its section. Change the id in both or in neither.
        for (var i = 0; i < entries.Count; i++)
        {
            body.Append($"<li><a href=\"#rule-{i + 1}\">{WebUtility.HtmlEncode(entries[i].Title)}</a></li>\n");
        }
        body.Append("</ol></nav>\n");
        for (var i = 0; i < entries.Count; i++)
        {
            body.Append($"<section id=\"rule-{i + 1}\">\n<h2>{i + 1}. {WebUtility.HtmlEncode(entries[i].Title)}</h2>\n");
            // A blank line parts paragraphs, and extra line breaks leave no empty ones:
            // "A\nB\n\n\n\nC" gives two paragraphs, "A\nB" and "C".
            foreach (var paragraph in entries[i].Details.Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Encoding must come first: done after the replacement, it would turn the <br>
                // tags into visible text. A single line break survives encoding and becomes <br>,
                // so "A\nB" shows on two lines.
                body.Append("<p>").Append(WebUtility.HtmlEncode(paragraph).Replace("\n", "<br>\n", StringComparison.Ordinal)).Append("</p>\n");
            }
            body.Append("</section>\n");
        }
        await SendAsync(context, StatusCodes.Status200OK, PageLook.ReadingHtml("The rules", body.ToString())).ConfigureAwait(false);
    }

    /// <summary>
    /// A value that is not a string, such as a number or null, counts as empty; for a title that
    /// means the entry is left out.
    /// </summary>
    private static string Text(DataNode entry, string field) => entry.GetChild(field).LeafValue as string ?? "";

    private static Task SendAsync(HttpContext context, int status, string html)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        // A browser may keep a copy but must check with the server before using it again, so
        // changed rules show at the next visit.
        response.Headers.CacheControl = "no-cache";
        response.Headers["Referrer-Policy"] = "no-referrer";
        // Links lead to the other pages; nothing is loaded, run or sent from here.
        response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'none'; frame-ancestors 'none'; base-uri 'none'";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        return response.WriteAsync(html, context.RequestAborted);
    }
}
