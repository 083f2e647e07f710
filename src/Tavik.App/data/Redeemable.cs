using System.Globalization;
using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// A short code that a nearby device redeems for what it stands for: eight lower-case hexadecimal
/// digits, which a beacon carries as two 16-bit numbers. The backend's functions make and look up
/// the codes; <see cref="TavikModel.UID"/> is not used.
/// </summary>
public sealed class Redeemable : TavikModel
{
    public RedemptionType RedeemableType;
    public Dictionary<string, object?>? Metadata;
    /// <summary>The key of what the code refers to; for a friend invitation, the inviting user's id.</summary>
    public string? ReferenceUID;
    /// <summary>The code itself.</summary>
    public string? RedeemableUID;
    /// <summary>The backend's creation time, as it sent it.</summary>
    public string? CreatedDateRaw;
    /// <summary>When the backend stops redeeming the code, as it sent it with a new code; none on a code looked up.</summary>
    public string? ExpiresDateRaw;

    /// <summary>How long the code can be redeemed from its creation; none where the backend did not say.</summary>
    public TimeSpan? Lifetime =>
        DateTimeOffset.TryParse(CreatedDateRaw, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var created)
        && DateTimeOffset.TryParse(ExpiresDateRaw, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expires)
        && expires > created
            ? expires - created
            : null;

    /// <summary>
    /// Asks the backend for a code standing for <paramref name="referenceUID"/>; without metadata it
    /// sends {"HasMetadata": false}. The result is the code, or none when the backend gave none; it
    /// completes off the main thread and fails when the call does.
    /// </summary>
    public static async Task<string?> CreateRedeemable(RedemptionType type, string referenceUID, Dictionary<string, object?>? metadata = null) =>
        (await Create(type, referenceUID, metadata).ConfigureAwait(false))?.RedeemableUID;

    /// <summary>As <see cref="CreateRedeemable"/>, with all the backend said of the new code: also when it expires.</summary>
    public static async Task<Redeemable?> Create(RedemptionType type, string referenceUID, Dictionary<string, object?>? metadata = null)
    {
        var answer = await CloudDefaults.Functions.CallAsync(BackendFunctionNames.RedeemableCreate, new Dictionary<string, object?>
        {
            ["ReferenceUID"] = referenceUID,
            ["RedeemableType"] = type.ToString(),
            ["Metadata"] = metadata ?? new Dictionary<string, object?> { ["HasMetadata"] = false },
        }).ConfigureAwait(false);
        if (FromPackage(Package(answer)) is not { } made)
        {
            return null;
        }

        made.ExpiresDateRaw = Package(answer)!.GetValueOrDefault("ExpiresDate")?.ToString();
        return made;
    }

    /// <summary>
    /// Looks a code up: what it stands for, or none for a code the backend does not hand over. The
    /// result is delivered on <paramref name="scheduler"/>, by default the calling thread's, and
    /// fails when the call does.
    /// </summary>
    public static Task<Redeemable?> GetRedeemable(string redemptionCode, TaskScheduler? scheduler = null)
    {
        var call = CloudDefaults.Functions.CallAsync(BackendFunctionNames.RedeemableGet, new Dictionary<string, object?> { ["RedeemableUID"] = redemptionCode });
        return call.ContinueWith(async answered => FromPackage(Package(await answered)), CancellationToken.None, TaskContinuationOptions.None, Completion.Resolve(scheduler)).Unwrap();
    }

    /// <summary>The answer's "package" when it is a dictionary that holds a code; none otherwise.</summary>
    private static IReadOnlyDictionary<string, object?>? Package(IReadOnlyDictionary<string, object?> answer) =>
        answer.GetValueOrDefault("package") is IReadOnlyDictionary<string, object?> package && package.GetValueOrDefault("RedeemableUID") is not null ? package : null;

    private static Redeemable? FromPackage(IReadOnlyDictionary<string, object?>? package) => package is null ? null : new Redeemable
    {
        RedeemableUID = package["RedeemableUID"]?.ToString(),
        RedeemableType = package.GetValueOrDefault("RedeemableType") is string type && Enum.GetNames<RedemptionType>().Contains(type) ? Enum.Parse<RedemptionType>(type) : RedemptionType.None,
        ReferenceUID = package.GetValueOrDefault("ReferenceUID")?.ToString(),
        Metadata = package.GetValueOrDefault("Metadata") is IReadOnlyDictionary<string, object?> metadata ? new Dictionary<string, object?>(metadata) : null,
        CreatedDateRaw = package.GetValueOrDefault("CreatedDate")?.ToString(),
    };
}
