namespace Feria.Server.Tests.Storage;

public sealed class StoreBehaviourOnSqliteTests() : StoreBehaviourTests(new SqliteStoreKind());

public sealed class StoreBehaviourOnPostgresTests() : StoreBehaviourTests(new PostgresStoreKind());

// A database made in English orders capitals among small letters and "_" before "-": what the store lists must not follow it.
public sealed class StoreBehaviourOnPostgresInEnglishTests() : StoreBehaviourTests(new PostgresStoreKind(icuLocale: "en"));

public sealed class PortalStoreOnSqliteTests() : PortalStoreTests(new SqliteStoreKind());

public sealed class PortalStoreOnPostgresTests() : PortalStoreTests(new PostgresStoreKind());
