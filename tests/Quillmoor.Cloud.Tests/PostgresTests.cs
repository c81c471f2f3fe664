using System.Net;

namespace Quillmoor.Cloud.Tests;

/// <summary>
/// What only PostgreSQL can show; the shared store tests run on it too, through
/// <see cref="TestService.Stores"/>, whenever a server is named.
/// </summary>
public sealed class PostgresTests
{
    [PostgresFact]
    public async Task Instances_started_together_on_an_empty_database_all_come_up_and_share_one_tree()
    {
        var options = TestService.FreshDatabase("postgres", out var cleanup);
        try
        {
            // Concurrent starts all create the tables: the schema lock keeps them from tripping over each other.
            var services = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => TestService.StartOnAsync(options)));
            try
            {
                using var writer = services[0].NewClient();
                await writer.SignUpAsync();
                // Paths that sort differently under a language collation than byte by byte.
                await writer.PutAsync($"users/{writer.Uid}/data", "{\"r\":1}");
                await writer.PutAsync($"users/{writer.Uid}/Data-x", "{\"r\":2}");
                await writer.PutAsync($"users/{writer.Uid}/data_x", "{\"r\":3}");
                foreach (var s in services)
                {
                    using var reader = s.NewClient();
                    reader.Token = writer.Token;
                    Assert.Equal("{\"r\":1}", (await reader.GetAsync($"users/{writer.Uid}/data")).Body);
                    var whole = System.Text.Json.JsonDocument.Parse((await reader.GetAsync($"users/{writer.Uid}")).Body).RootElement;
                    Assert.Equal(3, whole.EnumerateObject().Count());
                }
                var health = await writer.SendAsync(HttpMethod.Get, "health", anonymous: true);
                Assert.Equal(HttpStatusCode.OK, health.Status);
                Assert.Equal("postgres", health.Json.GetProperty("store").GetString());
            }
            finally
            {
                foreach (var s in services) await s.DisposeAsync();
            }
        }
        finally
        {
            cleanup();
        }
    }
}
