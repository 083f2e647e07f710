namespace Tavik.Backend.Content;

/// <summary>One reason a content folder cannot be loaded.</summary>
/// <param name="File">The content file, relative to the content folder and "/"-separated.</param>
/// <param name="Where">What inside the file: a path, a card, a quality, a field.</param>
/// <param name="Reason">What is wrong, in words an author can act on.</param>
public sealed record ContentProblem(string File, string Where, string Reason)
{
    /// <inheritdoc/>
    public override string ToString() => string.Join(": ", new[] { File, Where, Reason }.Where(part => part.Length > 0));
}
