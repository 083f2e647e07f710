using System.Text.Json.Serialization;

namespace Tavik.Cloud;

/// <summary>
/// A message from the backend to one client. A connection delivers them in the order the backend
/// sent them: changes in commit order, and a write's changes before its acknowledgement.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(ListenStarted), "listening")]
[JsonDerivedType(typeof(ReadResult), "value")]
[JsonDerivedType(typeof(ChangeBatch), "changes")]
[JsonDerivedType(typeof(WriteAck), "ack")]
[JsonDerivedType(typeof(Refusal), "refused")]
[JsonDerivedType(typeof(Authenticated), "authenticated")]
[JsonDerivedType(typeof(CallResult), "result")]
[JsonDerivedType(typeof(PushMessage), "push")]
[JsonDerivedType(typeof(Resumed), "resumed")]
[JsonDerivedType(typeof(Welcome), "welcome")]
public abstract record ServerMessage;

/// <summary>The listen is on: <paramref name="Value"/> is the node at <paramref name="Path"/> as of <paramref name="Revision"/>; later changes follow.</summary>
public sealed record ListenStarted(long RequestId, string Path, string Value, long Revision) : ServerMessage;

/// <summary>The answer to a read: the node at <paramref name="Path"/> as of <paramref name="Revision"/>.</summary>
public sealed record ReadResult(long RequestId, string Path, string Value, long Revision) : ServerMessage;

/// <summary>
/// One committed write as far as it reaches this client's listens: each change replaces the node
/// at its path. A multi-path update arrives as one batch, so it applies all at once.
/// </summary>
public sealed record ChangeBatch(long Revision, IReadOnlyList<PathValue> Changes) : ServerMessage;

/// <summary>The write is durable and committed at <paramref name="Revision"/>.</summary>
public sealed record WriteAck(long RequestId, long Revision) : ServerMessage;

/// <summary>
/// The backend refused a read, listen or write, or cancelled a listen that lost its access.
/// A refused write changed nothing; a refused listen sends nothing more.
/// </summary>
public sealed record Refusal(long RequestId, DatabaseErrorCode Code, string Message) : ServerMessage;

/// <summary>The connection now acts for <paramref name="UserId"/> (null: for nobody); a token that is not valid is refused instead, and the connection acts for nobody.</summary>
public sealed record Authenticated(long RequestId, string? UserId) : ServerMessage;

/// <summary>The answer of a function call: <paramref name="Result"/> is a JSON object, {"error": …} when the call was refused or failed.</summary>
public sealed record CallResult(long RequestId, string Result) : ServerMessage;

/// <summary>A message for the user of this device: a notification title and texts by key, "type" among them.</summary>
public sealed record PushMessage(string Title, IReadOnlyDictionary<string, string> Data) : ServerMessage;

/// <summary>The listens of a <see cref="ResumeRequest"/> are on again, and every commit they missed up to <paramref name="Revision"/> has been sent.</summary>
public sealed record Resumed(long RequestId, long Revision) : ServerMessage;

/// <summary>
/// A server's answer to a <see cref="HelloRequest"/>, its first message on a socket: the frames the
/// client may send, <paramref name="FrameBurst"/> at once and <paramref name="FramesPerSecond"/>
/// after that; a client that sends more is cut off as a flood. The embedded backend sends none.
/// </summary>
public sealed record Welcome(long RequestId, double FramesPerSecond, int FrameBurst) : ServerMessage;

/// <summary>
/// The account session this connection acted with has ended (signed out elsewhere, password
/// changed or reset, account disabled): the connection now acts for nobody, and the client signs
/// out. It is no frame of the WebSocket: there the server closes the socket with
/// <see cref="WireFormat.SessionEndedStatus"/> instead, and the client's connection reports this.
/// </summary>
public sealed record SessionEnded : ServerMessage;
