namespace Feria.Server.Tests.Storage;

public sealed class StoreBehaviourOnSqliteTests() : StoreBehaviourTests(new SqliteStoreKind());

public sealed class StoreBehaviourOnPostgresTests() : StoreBehaviourTests(new PostgresStoreKind());

public sealed class PortalStoreOnSqliteTests() : PortalStoreTests(new SqliteStoreKind());

public sealed class PortalStoreOnPostgresTests() : PortalStoreTests(new PostgresStoreKind());
