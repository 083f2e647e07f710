namespace Tavik.Cloud.Tests;

public sealed class EmbeddedValueConformance : ValueConformance<EmbeddedBackendFactory>;

public sealed class EmbeddedListenerConformance : ListenerConformance<EmbeddedBackendFactory>;

public sealed class EmbeddedQueryConformance : QueryConformance<EmbeddedBackendFactory>;

public sealed class EmbeddedRefusalConformance : RefusalConformance<EmbeddedBackendFactory>;
