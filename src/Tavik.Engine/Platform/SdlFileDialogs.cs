using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using SDL;
using Tavik.Engine.Device;
using static SDL.SDL3;

namespace Tavik.Engine.Platform;

/// <summary>
/// The desktop's file dialogs through SDL: the desktop portal's (or zenity's) dialog, parented to
/// the window. SDL answers on a thread of its own, or at once with an error where the desktop offers
/// no dialog. What SDL reads while the dialog is open — the filter and the start location — is
/// held in native memory until it answers.
/// </summary>
internal sealed unsafe class SdlFileDialogs(SDL_Window* window) : IFileDialogs
{
    private int _open;

    public bool IsOpen => Volatile.Read(ref _open) > 0;

    public void ChooseWhereToSave(string suggestedPath, FileKind kind, Action<FileChoice> answer)
    {
        var request = new Request(this, kind, suggestedPath, answer);
        Interlocked.Increment(ref _open);
        SDL_ShowSaveFileDialog(&Answered, request.Handle, window, request.Filter, 1, request.Location);
    }

    public void ChooseToOpen(string folder, FileKind kind, Action<FileChoice> answer)
    {
        var request = new Request(this, kind, folder.EndsWith('/') ? folder : folder + "/", answer);
        Interlocked.Increment(ref _open);
        SDL_ShowOpenFileDialog(&Answered, request.Handle, window, request.Filter, 1, request.Location, false);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Answered(IntPtr userdata, byte** files, int filter)
    {
        var handle = GCHandle.FromIntPtr(userdata);
        var request = (Request)handle.Target!;
        handle.Free();
        FileChoice choice;
        if (files is null)
        {
            choice = new FileChoice.NoDialog(SDL_GetError() is { Length: > 0 } error ? error : "The file dialog could not open.");
        }
        else if (files[0] is null)
        {
            choice = new FileChoice.Cancelled();
        }
        else
        {
            choice = new FileChoice.Chosen(Marshal.PtrToStringUTF8((IntPtr)files[0])!);
        }
        request.Finish(choice);
    }

    /// <summary>One dialog's answer and the native memory SDL reads until it comes.</summary>
    private sealed class Request
    {
        private readonly SdlFileDialogs _owner;
        private readonly Action<FileChoice> _answer;

        public Request(SdlFileDialogs owner, FileKind kind, string location, Action<FileChoice> answer)
        {
            _owner = owner;
            _answer = answer;
            Filter = (SDL_DialogFileFilter*)NativeMemory.AllocZeroed((nuint)sizeof(SDL_DialogFileFilter));
            Filter->name = Utf8(kind.Name);
            Filter->pattern = Utf8(kind.Extension);
            Location = Utf8(location);
            Handle = GCHandle.ToIntPtr(GCHandle.Alloc(this));
        }

        public IntPtr Handle { get; }

        public SDL_DialogFileFilter* Filter { get; }

        public byte* Location { get; }

        public void Finish(FileChoice choice)
        {
            NativeMemory.Free(Filter->name);
            NativeMemory.Free(Filter->pattern);
            NativeMemory.Free(Filter);
            NativeMemory.Free(Location);
            Interlocked.Decrement(ref _owner._open);
            _answer(choice);
        }

        private static byte* Utf8(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var native = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
            bytes.CopyTo(new Span<byte>(native, bytes.Length));
            native[bytes.Length] = 0;
            return native;
        }
    }
}
