/*
 * Gives each abstract test class two concrete ones, since xunit does not run an abstract class
 * itself. The tests are inherited unchanged; the fixture type passed to the base constructor is
 * what selects the store. IClassFixture makes xunit build one fixture per concrete class and share
 * it among that class's tests, so a test may meet what an earlier one left in the server. An
 * abstract test class added to the project needs its pair here, or its tests do not run.
 */
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Http;

// Every test of the service over HTTP runs on both stores: SQLite in a data folder and PostgreSQL.

public sealed class ContentExchangeTestsOnSqlite(ServerFixture fixture) : ContentExchangeTests(fixture), IClassFixture<ServerFixture>;
/// <summary>
/// PostgresServerFixture has to remain usable as a ServerFixture, because that is the type the base
/// constructors take.
/// </summary>
public sealed class ContentExchangeTestsOnPostgres(PostgresServerFixture fixture) : ContentExchangeTests(fixture), IClassFixture<PostgresServerFixture>;

public sealed class FormLimitTestsOnSqlite(ServerFixture fixture) : FormLimitTests(fixture), IClassFixture<ServerFixture>;
public sealed class FormLimitTestsOnPostgres(PostgresServerFixture fixture) : FormLimitTests(fixture), IClassFixture<PostgresServerFixture>;

public sealed class MediaTestsOnSqlite(ServerFixture fixture) : MediaTests(fixture), IClassFixture<ServerFixture>;
public sealed class MediaTestsOnPostgres(PostgresServerFixture fixture) : MediaTests(fixture), IClassFixture<PostgresServerFixture>;

public sealed class PagesTestsOnSqlite(ServerFixture fixture) : PagesTests(fixture), IClassFixture<ServerFixture>;
public sealed class PagesTestsOnPostgres(PostgresServerFixture fixture) : PagesTests(fixture), IClassFixture<PostgresServerFixture>;

public sealed class RecognitionApiTestsOnSqlite(ServerFixture fixture) : RecognitionApiTests(fixture), IClassFixture<ServerFixture>;
public sealed class RecognitionApiTestsOnPostgres(PostgresServerFixture fixture) : RecognitionApiTests(fixture), IClassFixture<PostgresServerFixture>;

public sealed class StandDocumentTestsOnSqlite(ServerFixture fixture) : StandDocumentTests(fixture), IClassFixture<ServerFixture>;
public sealed class StandDocumentTestsOnPostgres(PostgresServerFixture fixture) : StandDocumentTests(fixture), IClassFixture<PostgresServerFixture>;

public sealed class HealthTestsOnSqlite(ServerFixture fixture) : HealthTests(fixture), IClassFixture<ServerFixture>;
public sealed class HealthTestsOnPostgres(PostgresServerFixture fixture) : HealthTests(fixture), IClassFixture<PostgresServerFixture>;
