/*
 * Parses a read's query string into either a filter, the shallow flag, or neither, and refuses the
 * rest with a bad-request ApiError. Parse first checks names and repeats, then reads each
 * parameter through its helper, and only then checks which ones may stand together. The helpers
 * return null for an absent parameter and throw for a malformed one, so later checks can treat
 * null as "not given".
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Tavik.Backend;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// The query string of a read: <c>orderBy</c> ("$key", "$value" or a child path, JSON-quoted),
/// <c>startAt</c>, <c>endAt</c> or <c>equalTo</c> (JSON values), <c>limitToFirst</c> or
/// <c>limitToLast</c>, or <c>shallow=true</c> alone. Anything else is refused.
/// </summary>
internal sealed record ReadParameters(QueryFilter? Filter, bool Shallow)
{
    /// <summary>
    /// Names are matched with exact case, so "orderby" is refused. The list is also printed in the
    /// error, in this order.
    /// </summary>
    private static readonly string[] Known = ["orderBy", "startAt", "endAt", "equalTo", "limitToFirst", "limitToLast", "shallow"];

    public bool IsPlain => Filter is null && !Shallow;

    /// <exception cref="ApiError">A parameter is unknown, repeated, malformed or does not go with another.</exception>
    public static ReadParameters Parse(IQueryCollection query)
    {
        // Runs before any value is read, since ToString would join repeated values with a comma:
        // limitToFirst=1&limitToFirst=2 would read as "1,2".
        foreach (var (name, values) in query)
        {
            if (!Known.Contains(name, StringComparer.Ordinal))
            {
                throw ApiError.BadRequest($"Unknown query parameter \"{name}\"; a read takes {string.Join(", ", Known)}.");
            }
            if (values.Count != 1)
            {
                throw ApiError.BadRequest($"The query parameter \"{name}\" is given more than once.");
            }
        }
        // Only the exact text "true" is taken; shallow=false is refused, not treated as absent.
        var shallow = query.TryGetValue("shallow", out var shallowText) && (shallowText.ToString() == "true"
            ? true
            : throw ApiError.BadRequest("shallow takes the value true."));
        var orderBy = query.TryGetValue("orderBy", out var orderText) ? OrderBy(orderText.ToString()) : null;
        var startAt = Bound(query, "startAt");
        var endAt = Bound(query, "endAt");
        var equalTo = Bound(query, "equalTo");
        var first = Limit(query, "limitToFirst");
        var last = Limit(query, "limitToLast");
        var hasQuery = orderBy is not null || startAt is not null || endAt is not null || equalTo is not null || first is not null || last is not null;
        if (shallow && hasQuery)
        {
            throw ApiError.BadRequest("shallow does not go with query parameters.");
        }
        if (!hasQuery)
        {
            return new ReadParameters(null, shallow);
        }
        // Bounds and limits need an order to work on, so limitToFirst=5 alone is refused.
        if (orderBy is null)
        {
            throw ApiError.BadRequest("A query names its order: orderBy=\"$key\", \"$value\" or a child path.");
        }
        if (equalTo is not null && (startAt is not null || endAt is not null))
        {
            throw ApiError.BadRequest("equalTo does not go with startAt or endAt.");
        }
        try
        {
            // equalTo=5 becomes the range from 5 to 5. The check above ensures it never mixes with
            // a separate bound. Rules that Create enforces itself arrive as an ArgumentException,
            // whose message is passed to the client.
            return new ReadParameters(QueryFilter.Create(orderBy, startAt ?? equalTo, endAt ?? equalTo, first, last), false);
        }
        catch (ArgumentException e)
        {
            throw ApiError.BadRequest(e.Message);
        }
    }

    /// <summary>
    /// The quotes are part of the value: "$key" with quotes is accepted, while bare $key fails to
    /// parse and 5 parses but is not a string. Both failures end at the same error at the bottom.
    /// </summary>
    private static string OrderBy(string text)
    {
        try
        {
            JsonInput.CheckStrings(text);
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.String)
            {
                return document.RootElement.GetString()!;
            }
        }
        catch (JsonException)
        {
            // Answered below, with the form it takes.
        }
        throw ApiError.BadRequest("orderBy takes a JSON string: \"$key\", \"$value\" or a child path, quotes included.");
    }

    private static DataNode? Bound(IQueryCollection query, string name)
    {
        if (!query.TryGetValue(name, out var text))
        {
            return null;
        }
        try
        {
            // A bound has no place of its own in the tree, so it is decoded as if at the root.
            return JsonCodec.Decode(text.ToString(), DatabasePath.Root);
        }
        catch (DatabaseException)
        {
            throw ApiError.BadRequest($"{name} takes a JSON value: a quoted string, a number, true, false or null.");
        }
    }

    private static int? Limit(IQueryCollection query, string name)
    {
        if (!query.TryGetValue(name, out var text))
        {
            return null;
        }
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail, as does a number above
        // 2147483647. Zero parses but is stopped by the comparison.
        return int.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit > 0
            ? limit
            : throw ApiError.BadRequest($"{name} takes a whole number above 0.");
    }
}
