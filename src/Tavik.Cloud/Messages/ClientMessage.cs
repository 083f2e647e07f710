using System.Text.Json.Serialization;

namespace Tavik.Cloud;

/// <summary>
/// A request from a client to the backend. Paths are "/"-joined keys and values are JSON text of
/// <see cref="JsonCodec"/>, so every connection carries the same messages. In their JSON form
/// (<see cref="WireFormat"/>) the property "kind" names each request by the name its record is
/// given below ("listen", "set", …); <see cref="WireFormat"/> puts "kind" in place of the
/// attribute's "type".
/// </summary>
/// <param name="RequestId">Chosen by the client, unique per connection; answers carry it back.</param>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(ListenRequest), "listen")]
[JsonDerivedType(typeof(UnlistenRequest), "unlisten")]
[JsonDerivedType(typeof(ReadRequest), "read")]
[JsonDerivedType(typeof(SetRequest), "set")]
[JsonDerivedType(typeof(UpdateRequest), "update")]
[JsonDerivedType(typeof(RemoveRequest), "remove")]
[JsonDerivedType(typeof(AuthenticateRequest), "auth")]
[JsonDerivedType(typeof(CallRequest), "call")]
[JsonDerivedType(typeof(DeviceRequest), "device")]
[JsonDerivedType(typeof(ResumeRequest), "resume")]
[JsonDerivedType(typeof(HelloRequest), "hello")]
public abstract record ClientMessage(long RequestId);

/// <summary>Start sending the value at <paramref name="Path"/> and then every change that reaches it.</summary>
public sealed record ListenRequest(long RequestId, string Path) : ClientMessage(RequestId);

/// <summary>Stop the listen on <paramref name="Path"/>; no answer follows.</summary>
public sealed record UnlistenRequest(long RequestId, string Path) : ClientMessage(RequestId);

/// <summary>Send the value at <paramref name="Path"/> once.</summary>
public sealed record ReadRequest(long RequestId, string Path) : ClientMessage(RequestId);

/// <summary>Replace the value at <paramref name="Path"/> with <paramref name="Value"/> (JSON; "null" removes).</summary>
public sealed record SetRequest(long RequestId, string Path, string Value) : ClientMessage(RequestId);

/// <summary>Replace each child path (relative to <paramref name="Path"/>) with its value, all in one commit or not at all.</summary>
public sealed record UpdateRequest(long RequestId, string Path, IReadOnlyList<PathValue> Children) : ClientMessage(RequestId);

/// <summary>Remove the value at <paramref name="Path"/>.</summary>
public sealed record RemoveRequest(long RequestId, string Path) : ClientMessage(RequestId);

/// <summary>
/// From now on act for the user of <paramref name="AccessToken"/>, or for nobody when it is null
/// (signed out). Requests sent after it are checked as that caller; listens the new caller may
/// not read are cancelled, and those it may are sent again as the new caller sees them.
/// </summary>
public sealed record AuthenticateRequest(long RequestId, string? AccessToken) : ClientMessage(RequestId);

/// <summary>
/// Run the backend function <paramref name="Name"/> with <paramref name="Data"/> (a JSON object)
/// as the connection's caller; a <see cref="CallResult"/> answers. A call is never sent twice.
/// </summary>
public sealed record CallRequest(long RequestId, string Name, string Data) : ClientMessage(RequestId);

/// <summary>
/// The connection belongs to the installation whose push registration token is
/// <paramref name="Token"/>: messages for the user it acts for reach it here. No answer follows.
/// </summary>
public sealed record DeviceRequest(long RequestId, string Token) : ClientMessage(RequestId);

/// <summary>
/// Listen again, on a new connection, to paths whose values the client holds as of
/// <paramref name="Revision"/>: the backend sends, as change batches, only the commits after it
/// that reach them, then <see cref="Resumed"/>. When it no longer holds those commits it starts
/// each listen afresh instead (a <see cref="ListenStarted"/> each, no <see cref="Resumed"/>).
/// A listen the caller may no longer read is refused by its own request id.
/// </summary>
public sealed record ResumeRequest(long RequestId, long Revision, IReadOnlyList<ResumedListen> Listens) : ClientMessage(RequestId);

/// <summary>One listen of a <see cref="ResumeRequest"/>, with the request id its refusal would carry.</summary>
public sealed record ResumedListen(long RequestId, string Path);

/// <summary>
/// The client behind this connection is <paramref name="ClientId"/>, the same across its
/// reconnects: a write it sends again under the same request id, whose first sending was
/// committed (its acknowledgement lost with the connection), is acknowledged with that commit
/// rather than made a second time. No answer follows.
/// </summary>
public sealed record HelloRequest(long RequestId, string ClientId) : ClientMessage(RequestId);
