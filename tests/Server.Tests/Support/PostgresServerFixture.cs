using Feria.Server.Hosting;

namespace Feria.Server.Tests.Support;

/// <summary>The real content service on a new database of the test run's PostgreSQL cluster.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    protected override ContentServerOptions Options(string folder) => new() { Database = PostgresCluster.Instance.NewDatabase() };
}
