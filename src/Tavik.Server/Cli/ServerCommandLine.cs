/*
 * Turns the program's arguments into one immutable record. Parse walks the arguments once, sorting
 * them into options, which update the record, and plain words, which become the command and its
 * arguments. Without a command, Command stays null and the server is to serve. A command is stored
 * only after its name and argument count have been checked, so code that runs it may index
 * Arguments accordingly. Mistakes are raised as UsageException with a text meant for the operator.
 */
namespace Tavik.Server;

/// <summary>What the operator asked for: serve, or one command against a data folder.</summary>
internal sealed record ServerCommandLine
{
    /// <summary>
    /// The Usage text repeats this address by hand, so a change has to be made in both places.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:8765";

    /// <summary>
    /// Written out separately from Parse: a new command or option must be added here and in its
    /// switches.
    /// </summary>
    public const string Usage = """
        Usage: tavik-server [options]                      serve the backend
               tavik-server import PATH FILE.json [--data DIR]
               tavik-server import-content FILE.json [--data DIR]       (playsets, cards, glossaries, rules, configuration; checked first)
               tavik-server export PATH [FILE] [--data DIR]
               tavik-server import-file STORAGE_PATH FILE [--data DIR]   (into the storage bucket)
               tavik-server import-config FILE.json [--data DIR]         (the configuration values)
               tavik-server user create EMAIL [--data DIR]   (the password is read from standard input)
               tavik-server user list [--data DIR]
               tavik-server user disable EMAIL|USER_ID [--data DIR]
               tavik-server season export SEASON_UID FILE [--data DIR]   (a season archive, to move the season to another backend)
               tavik-server season import FILE [EMAIL|USER_ID] [--data DIR]   (a new season told by that user; by default the user
                                                                 with the archive's storyteller's name)
               tavik-server migrate-to-postgres --data DIR --postgres "CONNECTION STRING"
                                                 (copies the SQLite deployment in DIR whole into an empty database)

        Options:
          --data DIR          the backend's data folder: database, accounts, signing key, outbox
                              (default: ~/.local/share/tavik-server)
          --urls URL[;URL]    where to listen (default: http://127.0.0.1:8765); https addresses take
                              their certificate from Kestrel__Certificates__Default__Path (and
                              __Password) in the environment
          --public-url URL    the address clients use, for links in mails (default: the first URL)
          --postgres "CONNECTION STRING"
                              keep every piece of the server's state in this PostgreSQL database
                              (Npgsql's form: "Host=db;Port=5432;Database=tavik;Username=tavik;
                              Password=…"), also Tavik__Postgres in the environment; the data folder
                              then keeps only the outbox and what one node needs to run; without
                              it the state is in SQLite files in the data folder
          --help              show this text

        The token signing key comes from Tavik__SigningKey in the environment (base64 of at least
        32 bytes), the same for every node; without it the server keeps one where it keeps its state.

        Limits come from the environment as Tavik__Limits__NAME: MaxBodyBytes, MaxTreeDepth,
        MaxStreamsPerCaller, RequestsPerSecondPerUser, RequestsPerSecondPerAddress, BurstPerUser,
        BurstPerAddress, KeepAliveInterval (hh:mm:ss), MaxQueuedEvents, MaxQueuedBytesPerReader,
        MaxFrameBytes, FramesPerSecondPerSocket, FrameBurstPerSocket, FirstMessageDeadline (hh:mm:ss),
        SignUpsPerAddress (__Calls, __Window), SignInFailuresPerAddress, MaxListensPerSocket,
        MaxBytesPerUser.

        The app's links open this server's pages, /about, /get and /rules, unless the
        configuration sets purchase_url, rules_pdf_url, discord_url, videos_url, rpg_rating_url,
        ios_app_url or android_app_url (import-content remote_config.json).

        The commands reach a server running on the data folder through its loopback admin
        endpoint; with no server running they open the store themselves, holding it meanwhile.
        PATH is a "/"-joined database path; "/" is the whole tree.
        """;

    /// <summary>
    /// Null means serve. Two-word commands are held as one string with a single space, such as
    /// "user create".
    /// </summary>
    public string? Command { get; init; }

    /// <summary>
    /// The words after the command, without options; empty when serving.
    /// </summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>
    /// Null when --data was not given; DataFolderOrDefault then supplies the folder.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// As typed and in the order given. Never empty after Parse, since ParseUrls refuses an empty
    /// list.
    /// </summary>
    public IReadOnlyList<string> Urls { get; init; } = [DefaultUrl];

    /// <summary>
    /// Null when --public-url was not given.
    /// </summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>The PostgreSQL connection string given with --postgres.</summary>
    public string? Postgres { get; init; }

    public bool Help { get; init; }

    /// <summary>The data folder given, or the default one.</summary>
    public string DataFolderOrDefault => DataFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tavik-server");

    /// <exception cref="UsageException">An option is unknown, repeated or lacks its value, or a command has the wrong arguments.</exception>
    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new ServerCommandLine();
        // Compares spellings, so --data twice is refused, while -h together with --help passes. It
        // also records which options were given, which the check on serving options needs later.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var words = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Options and words may come in any order. Only a double dash or -h marks an option:
            // -v counts as a word and ends up reported as an unknown command.
            if (!arg.StartsWith("--", StringComparison.Ordinal) && arg != "-h")
            {
                words.Add(arg);
                continue;
            }
            if (!seen.Add(arg))
            {
                throw new UsageException($"{arg} is given twice.");
            }
            // Takes the following argument and moves i past it, so the loop does not see the value
            // again as a word. A following "--" argument counts as a missing value: in "--data
            // --urls X" the error names --data.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new UsageException($"{arg} needs a value.");
            result = arg switch
            {
                "--data" => result with { DataFolder = Value() },
                "--urls" => result with { Urls = ParseUrls(Value()) },
                "--public-url" => result with { PublicUrl = ParsePublicUrl(Value()) },
                "--postgres" => result with { Postgres = Value() },
                "--help" or "-h" => result with { Help = true },
                _ => throw new UsageException($"unknown option '{arg}'."),
            };
        }
        // Help wins over mistakes in the command: "nonsense --help" returns with Help set and
        // Command null. Unknown options and missing values have already been refused in the loop.
        if (result.Help || words.Count == 0)
        {
            return result;
        }
        // Refused rather than ignored, so that an operator does not take them to have had an
        // effect. --data and --postgres stay allowed with commands.
        if (seen.Contains("--urls") || seen.Contains("--public-url"))
        {
            throw new UsageException("--urls and --public-url are for serving, not for commands.");
        }
        // Joins the first two words for the grouped commands: "season export S F" becomes the
        // command "season export" with the arguments S and F. A lone "user" stays as it is and
        // fails below as unknown.
        var (command, arguments) = words[0] is "user" or "season" && words.Count > 1 ? (words[0] + " " + words[1], words[2..]) : (words[0], words[1..]);
        // The fewest and the most arguments for each command, both inclusive. OperatorCommands
        // reads its arguments by index and relies on these counts, so the two must change
        // together.
        var (least, most) = command switch
        {
            "import" => (2, 2),
            "import-content" => (1, 1),
            "export" => (1, 2),
            "import-file" => (2, 2),
            "import-config" => (1, 1),
            "user create" or "user disable" => (1, 1),
            "user list" => (0, 0),
            "season export" => (2, 2),
            "season import" => (1, 2),
            "migrate-to-postgres" => (0, 0),
            _ => throw new UsageException($"unknown command '{string.Join(' ', words.Take(2))}'."),
        };
        if (arguments.Count < least || arguments.Count > most)
        {
            // The wording "1 or 2" fits because least and most are never more than one apart; a
            // wider range would need another text.
            throw new UsageException($"'{command}' takes {(least == most ? least.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{least} or {most}")} argument(s).");
        }
        return result with { Command = command, Arguments = arguments };
    }

    /// <summary>
    /// Splits on semicolons, trimming each entry and dropping blank ones, so "A; ;B" gives A and B.
    /// The addresses are returned as text, the Uri serving only to check them.
    /// </summary>
    private static string[] ParseUrls(string value)
    {
        var urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                throw new UsageException($"--urls takes http or https addresses, not '{url}'.");
            }
        }
        // Reached with nothing left when the value was only separators or blanks, such as ";".
        return urls.Length > 0 ? urls : throw new UsageException("--urls needs at least one address.");
    }

    /// <summary>
    /// The "or" belongs to the pattern, not to the condition, so both schemes also require that the
    /// address parsed as absolute.
    /// </summary>
    private static Uri ParsePublicUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new UsageException($"--public-url takes an http or https address, not '{value}'.");
}
