using Tavik.Data;

namespace Brassel.Tavik.Core.Settings;

/// <summary>One row of the card library: a story card and its <see cref="CardInfo"/>.</summary>
public sealed record CardLibraryRow(StoryCard Key, CardInfo Value);
