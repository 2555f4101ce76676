using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Hosting;

/// <summary>What a load balancer asks: /healthz while the process answers, /readyz while every store is reachable and current.</summary>
internal sealed class Readiness
{
    // Filled while the app is built, before it serves a call; read-only afterwards.
    private readonly List<SqliteDatabase> stores = [];

    public void Add(SqliteDatabase database) => stores.Add(database);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/healthz", () => Results.Text("alive\n"));
        routes.MapGet("/readyz", () => stores.Select(store => store.Unready()).FirstOrDefault(problem => problem is not null) is { } problem
            ? Results.Text(problem + "\n", statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Text("ready\n"));
    }
}
