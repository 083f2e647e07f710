/*
 * Turns HTTP requests on the tree into messages to the store and its answers into JSON. A handler
 * takes its path from the request target; those that write a body decode it and check its depth
 * before anything is sent. They then go through SendAsync, which works out the caller and turns a
 * store refusal into an ApiError. Reads that ask for an event stream leave this route and are
 * handed to EventStream instead. No state is kept here between requests beyond the shared server
 * context.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Tavik.Backend;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// The tree over HTTP: <c>/db/{path}.json</c> read (with queries, shallow, or as an event stream),
/// set, multi-path update, push and remove, each as the caller of the request's access token.
/// </summary>
internal sealed class DatabaseEndpoints(ServerContext server)
{
    /// <summary>
    /// The catch-all lets one route match paths of any number of segments; the handlers take the
    /// path through PathOf, not from the route value.
    /// </summary>
    private const string Pattern = "/db/{**path}";

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapMethods(Pattern, [HttpMethods.Get], GetAsync);
        routes.MapMethods(Pattern, [HttpMethods.Put], PutAsync);
        routes.MapMethods(Pattern, [HttpMethods.Patch], PatchAsync);
        routes.MapMethods(Pattern, [HttpMethods.Post], PostAsync);
        routes.MapMethods(Pattern, [HttpMethods.Delete], DeleteAsync);
    }

    private async Task GetAsync(HttpContext context)
    {
        var path = PathOf(context);
        var parameters = ReadParameters.Parse(context.Request.Query);
        if (WantsEventStream(context.Request))
        {
            // The parameters are parsed before this branch, so a stream request with an unknown or
            // malformed one is refused by Parse with its own message.
            if (!parameters.IsPlain)
            {
                throw ApiError.BadRequest("An event stream sends the whole value at its path; it takes no query parameters.");
            }
            await new EventStream(server, context, path).RunAsync().ConfigureAwait(false);
            return;
        }
        // The request id can be the constant 1 because StoreCall opens a session for each call, so
        // no other request shares it. The cast holds as long as the store answers a read with a
        // ReadResult; refusals have already been thrown.
        var read = (ReadResult)await SendAsync(context, new ReadRequest(1, path.ToString())).ConfigureAwait(false);
        // A plain read passes the store's JSON text through without decoding it; only shallow and
        // filtered reads pay for building the node.
        if (parameters.IsPlain)
        {
            await JsonResponse.WriteRawAsync(context, StatusCodes.Status200OK, read.Value).ConfigureAwait(false);
            return;
        }
        var node = JsonCodec.Decode(read.Value, path);
        await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json =>
        {
            if (parameters.Shallow)
            {
                WriteShallow(json, node);
            }
            else
            {
                // Filter is set here: the read is neither plain nor shallow, and IsPlain is false
                // only when one of the two is present.
                WriteChildren(json, parameters.Filter!.Apply(node));
            }
        }).ConfigureAwait(false);
    }

    private async Task PutAsync(HttpContext context)
    {
        var path = PathOf(context);
        var value = await ValueOfBodyAsync(context, path).ConfigureAwait(false);
        // The same re-encoded text is stored and answered, so the client sees the value as the
        // codec understood it, not its own bytes.
        var json = JsonCodec.Encode(value);
        await SendAsync(context, new SetRequest(1, path.ToString(), json)).ConfigureAwait(false);
        await JsonResponse.WriteRawAsync(context, StatusCodes.Status200OK, json).ConfigureAwait(false);
    }

    private async Task PostAsync(HttpContext context)
    {
        var path = PathOf(context);
        // The key is made before the body is read because the value is decoded and depth-checked
        // at the child's path, one level below the request's. A push of {"a":1} to a path of depth
        // 2 therefore counts as 3 + 1 = 4 levels.
        var key = server.PushKeys.Next();
        var child = path.Child(key);
        var value = await ValueOfBodyAsync(context, child).ConfigureAwait(false);
        await SendAsync(context, new SetRequest(1, child.ToString(), JsonCodec.Encode(value))).ConfigureAwait(false);
        await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json =>
        {
            json.WriteStartObject();
            json.WriteString("name", key);
            json.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private async Task PatchAsync(HttpContext context)
    {
        var path = PathOf(context);
        using var body = await RequestBody.ReadObjectAsync(context, server.Limits.MaxBodyBytes).ConfigureAwait(false);
        var children = new List<PathValue>();
        // Each child is decoded and checked before the single UpdateRequest goes out, so one bad
        // child refuses the whole patch with nothing written.
        foreach (var property in body.RootElement.EnumerateObject())
        {
            var target = path.Child(property.Name);
            var value = JsonCodec.Decode(property.Value.GetRawText(), target);
            CheckDepth(target, value);
            children.Add(new PathValue(property.Name, JsonCodec.Encode(value)));
        }
        // An empty object sends no message to the store and is answered with {}.
        if (children.Count > 0)
        {
            await SendAsync(context, new UpdateRequest(1, path.ToString(), children)).ConfigureAwait(false);
        }
        await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json =>
        {
            json.WriteStartObject();
            foreach (var child in children)
            {
                json.WritePropertyName(child.Path);
                // Validation can be skipped because the text came from JsonCodec.Encode in the
                // loop above.
                json.WriteRawValue(child.Value, skipInputValidation: true);
            }
            json.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private async Task DeleteAsync(HttpContext context)
    {
        var path = PathOf(context);
        await SendAsync(context, new RemoveRequest(1, path.ToString())).ConfigureAwait(false);
        await JsonResponse.WriteRawAsync(context, StatusCodes.Status200OK, "null").ConfigureAwait(false);
    }

    private static DatabasePath PathOf(HttpContext context) => RequestTarget.DatabasePathOf(RequestTarget.RawPath(context));

    private static bool WantsEventStream(HttpRequest request) =>
        request.GetTypedHeaders().Accept.Any(accept => accept.MediaType.Equals("text/event-stream", StringComparison.OrdinalIgnoreCase));

    /// <summary>The store's answer as the request's caller; a refusal becomes the fitting 4xx.</summary>
    private async Task<ServerMessage> SendAsync(HttpContext context, ClientMessage request)
    {
        // Resolved ahead of the try because the catch also needs to know whether the caller is
        // signed in.
        var caller = BearerToken.Caller(context, server.Backend.Auth.AccessTokens);
        try
        {
            return await StoreCall.SendAsync(server.Backend.Database.Store, caller, request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (DatabaseException e)
        {
            throw ApiError.Of(e.Error, caller.IsSignedIn);
        }
    }

    /// <summary>
    /// The path is where the value will be stored, which for a push is the new child and not the
    /// request's own path.
    /// </summary>
    private async Task<DataNode> ValueOfBodyAsync(HttpContext context, DatabasePath path)
    {
        var text = await RequestBody.ReadTextAsync(context, server.Limits.MaxBodyBytes).ConfigureAwait(false);
        var value = JsonCodec.Decode(text, path);
        CheckDepth(path, value);
        return value;
    }

    /// <summary>
    /// Adds the levels of the path to those inside the value: {"a":{"b":1}} written at depth 2
    /// reaches 4. Reaching the limit exactly is allowed.
    /// </summary>
    private void CheckDepth(DatabasePath path, DataNode value)
    {
        var depth = path.Depth + Depth(value);
        if (depth > server.Limits.MaxTreeDepth)
        {
            throw ApiError.BadRequest($"The write reaches {depth} levels below the root; this server takes at most {server.Limits.MaxTreeDepth}.");
        }
    }

    /// <summary>
    /// A leaf counts 0 and an object one more than its deepest child, so {"a":{"b":1}} gives 2. Max
    /// throws on an empty sequence, so an Object node must have at least one child.
    /// </summary>
    private static int Depth(DataNode node) => node.Kind == DataNodeKind.Object ? 1 + node.Children.Values.Max(Depth) : 0;

    /// <summary>
    /// Keeps leaf values and replaces each child object with true: {"a":1,"b":{"c":2}} becomes
    /// {"a":1,"b":true}. A value that is not an object is written whole.
    /// </summary>
    private static void WriteShallow(Utf8JsonWriter json, DataNode node)
    {
        if (node.Kind != DataNodeKind.Object)
        {
            json.WriteRawValue(JsonCodec.Encode(node), skipInputValidation: true);
            return;
        }
        json.WriteStartObject();
        foreach (var (key, child) in node.Children)
        {
            json.WritePropertyName(key);
            if (child.Kind == DataNodeKind.Object)
            {
                json.WriteBooleanValue(true);
            }
            else
            {
                json.WriteRawValue(JsonCodec.Encode(child), skipInputValidation: true);
            }
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Takes a list and not a node so that the order the filter produced is the order in the JSON;
    /// no matches give {}.
    /// </summary>
    private static void WriteChildren(Utf8JsonWriter json, IReadOnlyList<KeyValuePair<string, DataNode>> children)
    {
        json.WriteStartObject();
        foreach (var (key, child) in children)
        {
            json.WritePropertyName(key);
            json.WriteRawValue(JsonCodec.Encode(child), skipInputValidation: true);
        }
        json.WriteEndObject();
    }
}
