using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Conformance;

public sealed class ServerValueConformance : ValueConformance<ServerBackendFactory>;

public sealed class ServerListenerConformance : ListenerConformance<ServerBackendFactory>;

public sealed class ServerQueryConformance : QueryConformance<ServerBackendFactory>;

public sealed class ServerRefusalConformance : RefusalConformance<ServerBackendFactory>;
