using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Conformance;

public sealed class PostgresServerValueConformance : ValueConformance<PostgresServerBackendFactory>;

public sealed class PostgresServerListenerConformance : ListenerConformance<PostgresServerBackendFactory>;

public sealed class PostgresServerQueryConformance : QueryConformance<PostgresServerBackendFactory>;

public sealed class PostgresServerRefusalConformance : RefusalConformance<PostgresServerBackendFactory>;
