/*
 * Checks how HttpGamesBackend turns HTTP status codes into GamesStatus values and how many
 * requests it sends for one call. The first theory calls the mapping directly. The other two tests
 * hand the client a FixedAnswer handler in place of a network, then read its Tries counter once
 * the calls are done.
 */
using System.Net;
using Orbivane.Platform;

namespace Orbivane.Server.Tests;

/// <summary>The game's HTTP client: answers mapped onto its failure kinds, time-outs and retries bounded.</summary>
public sealed class HttpClientTests
{
    [Theory]
    [InlineData(200, GamesStatus.Success)]
    [InlineData(204, GamesStatus.Success)]
    [InlineData(400, GamesStatus.BadInput)]
    [InlineData(404, GamesStatus.BadInput)]
    [InlineData(413, GamesStatus.BadInput)]
    [InlineData(401, GamesStatus.AuthenticationError)]
    [InlineData(403, GamesStatus.AuthenticationError)]
    [InlineData(412, GamesStatus.Conflict)]
    [InlineData(408, GamesStatus.TimeOut)]
    [InlineData(429, GamesStatus.InternalError)]
    [InlineData(500, GamesStatus.InternalError)]
    [InlineData(503, GamesStatus.InternalError)]
    public void Answers_map_onto_the_clients_failure_kinds(int code, GamesStatus kind) =>
        Assert.Equal(kind, HttpGamesBackend.StatusOf((HttpStatusCode)code));

    /// <summary>A server that answers every request with one status, or not at all, counting the tries.</summary>
    sealed class FixedAnswer(HttpStatusCode? code) : HttpMessageHandler
    {
        /// <summary>
        /// Counts sends, the first one included, so two retries show up as 3. It is a field because
        /// Interlocked.Increment needs a ref to it.
        /// </summary>
        public int Tries;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Tries);
            // With no code this wait ends solely by ct being cancelled, which throws, so the line
            // below never sees a null code.
            if (code is null) await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(code!.Value) { Content = new StringContent("") };
        }
    }

    [Theory]
    [InlineData(null, GamesStatus.TimeOut, 3)]      // no answer: each try times out, then the last one counts
    [InlineData(503, GamesStatus.InternalError, 3)] // a busy server is tried again
    [InlineData(429, GamesStatus.InternalError, 3)]
    [InlineData(400, GamesStatus.BadInput, 1)]      // bad input is not
    [InlineData(401, GamesStatus.AuthenticationError, 1)]
    public async Task A_request_is_tried_again_only_when_the_server_could_not_answer_and_never_for_ever(int? code, GamesStatus kind, int tries)
    {
        // With retries: 2 a repeatable failure gives 1 + 2 = 3 sends, and a final one gives 1.
        var server = new FixedAnswer(code is null ? null : (HttpStatusCode)code.Value);
        using var client = new HttpGamesBackend(new Uri("http://test/"), "alice", "password-1234", null, server, TimeSpan.FromMilliseconds(200), retries: 2);
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(kind, (await client.Page("board", 0, 10)).Status);
        Assert.Equal(tries, server.Tries);
        // Three tries of 200 ms come to 0.6 s; the wide limit tolerates a slow machine yet fails a
        // client that hangs.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(10), $"took {started.Elapsed}");
    }

    [Fact]
    public async Task Without_a_credential_nothing_that_needs_one_is_sent()
    {
        // The handler would answer 200, so an AuthenticationError can come only from the client
        // itself, and zero tries confirm it.
        var server = new FixedAnswer(HttpStatusCode.OK);
        using var client = new HttpGamesBackend(new Uri("http://test/"), "alice", null, null, server);
        Assert.Equal(GamesStatus.AuthenticationError, await client.SignInSilently());
        Assert.Equal(GamesStatus.AuthenticationError, await client.Report("board", 1, "k"));
        Assert.Equal(GamesStatus.AuthenticationError, (await client.OpenSave("SaveGames")).Status);
        Assert.Equal(0, server.Tries);
    }
}
