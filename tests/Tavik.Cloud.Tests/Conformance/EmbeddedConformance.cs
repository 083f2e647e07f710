namespace Tavik.Cloud.Tests;

public sealed class EmbeddedValueConformance : ValueConformance<EmbeddedBackendFactory>;
