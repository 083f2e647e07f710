using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Conformance;

public sealed class EmbeddedValueConformance : ValueConformance<EmbeddedBackendFactory>;

public sealed class EmbeddedListenerConformance : ListenerConformance<EmbeddedBackendFactory>;

public sealed class EmbeddedQueryConformance : QueryConformance<EmbeddedBackendFactory>;

public sealed class EmbeddedRefusalConformance : RefusalConformance<EmbeddedBackendFactory>;
