/*
 * Checks how a device passes on the answers of file dialogs, using a headless host whose frames
 * the test runs by hand. A choice is requested with a callback, and the answer is delivered only
 * when a later frame runs, so each test must step the host before asserting. ThreadedDialogs
 * answers from another thread and records what it was asked, while BrokenDialogs throws instead of
 * answering.
 */
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.Engine.Tests.Device;

/// <summary>The device's file dialogs: their answers arrive once, on the main thread, whichever thread the dialog answered on.</summary>
public sealed class FileDialogTests
{
    private static readonly FileKind Archive = new("Season archive", "json");

    [Fact]
    public void A_host_without_file_dialogs_answers_that_it_has_none_on_the_main_thread()
    {
        using var host = HeadlessHost.Create();
        var answers = new List<(FileChoice Choice, bool OnMain)>();

        host.Device.ChooseWhereToSave("dusk.json", Archive, choice => answers.Add((choice, host.IsMainThread)));
        // Nothing may arrive inside the call itself; the callback waits for the next frame, even
        // when the answer is known at once.
        Assert.Empty(answers);
        host.Step();

        var (choice, onMain) = Assert.Single(answers);
        Assert.IsType<FileChoice.NoDialog>(choice);
        Assert.True(onMain);
    }

    /// <summary>
    /// The first value describes the case and serves as an assertion message; the second is the
    /// answer that must come through unchanged.
    /// </summary>
    public static TheoryData<string, FileChoice> Answers => new()
    {
        { "a file chosen", new FileChoice.Chosen("/home/ann/dusk.json") },
        { "the dialog closed", new FileChoice.Cancelled() },
        { "no dialog on the desktop", new FileChoice.NoDialog("No portal answers.") },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_from_the_dialogs_thread_reaches_the_main_thread_once(string answered, FileChoice given)
    {
        using var host = HeadlessHost.Create();
        var dialogs = new ThreadedDialogs(given);
        host.Device.FileDialogs = dialogs;
        var answers = new List<FileChoice>();

        host.Device.ChooseToOpen(Archive, answers.Add);
        host.RunUntil(() => answers.Count > 0);
        // The fake answers twice. These extra frames give the second answer time to arrive, so
        // that Assert.Single would catch it.
        host.RunFrames(3);

        Assert.Equal(given, Assert.Single(answers));
        Assert.Equal((host.Device.DocumentsFolder, Archive), (dialogs.Started, dialogs.Kind));
        // Confirms that the fake really answered off the main thread; otherwise the test would
        // prove nothing about crossing threads.
        Assert.NotEqual(host.MainThreadId, dialogs.AnsweredOn);
        Assert.True(Directory.Exists(host.Device.DocumentsFolder), answered);
    }

    [Fact]
    public void Saving_starts_at_the_file_name_in_the_documents_folder_and_a_dialog_that_throws_is_no_dialog()
    {
        using var host = HeadlessHost.Create();
        var dialogs = new ThreadedDialogs(new FileChoice.Cancelled());
        host.Device.FileDialogs = dialogs;
        FileChoice? first = null;
        host.Device.ChooseWhereToSave("dusk.json", Archive, choice => first = choice);
        host.RunUntil(() => first is not null);
        // For saving, the dialog receives folder and file name joined, whereas opening passes the
        // folder alone.
        Assert.Equal(Path.Combine(host.Device.DocumentsFolder, "dusk.json"), dialogs.Started);

        // Swapped on the same host, so the second request shows that the replacement is used from
        // then on.
        host.Device.FileDialogs = new BrokenDialogs();
        FileChoice? second = null;
        host.Device.ChooseWhereToSave("dusk.json", Archive, choice => second = choice);
        host.RunUntil(() => second is not null);

        // Compared by value: the exception's message must become the text of the answer, and the
        // exception itself must not escape to the caller.
        Assert.Equal(new FileChoice.NoDialog("The portal is gone."), second);
    }

    /// <summary>Dialogs that answer from a thread of their own, as the desktop's do.</summary>
    private sealed class ThreadedDialogs(FileChoice answer) : IFileDialogs
    {
        public string? Started { get; private set; }

        public FileKind? Kind { get; private set; }

        public int AnsweredOn { get; private set; }

        public bool IsOpen => false;

        public void ChooseWhereToSave(string suggestedPath, FileKind kind, Action<FileChoice> answered) => Answer(suggestedPath, kind, answered);

        public void ChooseToOpen(string folder, FileKind kind, Action<FileChoice> answered) => Answer(folder, kind, answered);

        private void Answer(string start, FileKind kind, Action<FileChoice> answered)
        {
            (Started, Kind) = (start, kind);
            // A new thread guarantees an id other than the main thread's, which is blocked in Join
            // meanwhile. When the call returns, both answers have been given and AnsweredOn is
            // set, so the test can read it without a lock.
            var thread = new Thread(() =>
            {
                AnsweredOn = Environment.CurrentManagedThreadId;
                answered(answer);
                // A second answer from a confused dialog is dropped.
                answered(new FileChoice.Cancelled());
            });
            thread.Start();
            thread.Join();
        }
    }

    /// <summary>
    /// Throws on the calling thread without ever invoking the callback, so an answer can only come
    /// from the device's own handling of the failure.
    /// </summary>
    private sealed class BrokenDialogs : IFileDialogs
    {
        public bool IsOpen => false;

        public void ChooseWhereToSave(string suggestedPath, FileKind kind, Action<FileChoice> answer) => throw new InvalidOperationException("The portal is gone.");

        public void ChooseToOpen(string folder, FileKind kind, Action<FileChoice> answer) => throw new InvalidOperationException("The portal is gone.");
    }
}
