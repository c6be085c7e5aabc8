/*
 * Sends a running server the traffic of clients that do not play by the rules: oversized or deeply
 * nested bodies, made-up tokens, floods of sign-ins and writes, forged forwarding headers and
 * texts PostgreSQL cannot store. Each test starts its own server through StartAsync, whose clock
 * moves only when a test moves it, so the budgets can be counted exactly. From gives a client a
 * chosen loopback address, which lets one machine act as several callers. SendHeadOnlyAsync speaks
 * raw HTTP to see whether an answer comes before the body does. The last test goes past HTTP and
 * runs failing SQL directly on the services database.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.Remote;
using Tessera.Services.SignIn;
using Tessera.Tests.Shared;

namespace Tessera.Server.Tests;

public sealed class HostileClientTests(TestDatabase database) : IClassFixture<TestDatabase>
{
    private const string Coins = "PLAYER_COINS";
    private static readonly string Challenge = new('c', 43);

    /// <summary>
    /// Each row gives a name, a route, whether to use a real token, the declared body length and
    /// the expected status. Limits are tested at one byte over, the smallest length that must be
    /// refused. The 401 rows are far too large as well, which shows that the token is judged before
    /// the size.
    /// </summary>
    public static TheoryData<string, string, bool, long, int> BodiesRefusedUnread => new()
    {
        { "a made-up token with a huge cloud save", ServicesProtocol.SaveCloudItems, false, 100_000_000, 401 },
        { "no token with a huge player's call", ServicesProtocol.GetBalance, false, 100_000_000, 401 },
        { "a player's cloud save past its limit", ServicesProtocol.SaveCloudItems, true, ServiceCalls.CloudSaveBody + 1, 413 },
        { "a player's small call past its limit", ServicesProtocol.GetBalance, true, ServiceCalls.SmallBody + 1, 413 },
        { "anyone's call past its limit", ServicesProtocol.SignInWithAccount, false, ServiceCalls.SmallBody + 1, 413 },
        { "a sign-in page's form past its limit", "signin", false, 100_000_000, 413 },
    };

    [SkippableTheory]
    [MemberData(nameof(BodiesRefusedUnread))]
    public async Task A_body_is_refused_before_it_is_sent_when_the_token_is_bad_or_it_is_too_large(string name, string route, bool validToken, long length, int status)
    {
        await using var server = await StartAsync(new RecordingLog());
        using var client = new ServerClient(server.Address);
        // Without a valid token the save route sends a made-up one and the other routes send none,
        // so both kinds of bad credentials are covered.
        var token = validToken ? await client.NewPlayerAsync() : route == ServicesProtocol.SaveCloudItems ? "made-up-token" : null;

        // Only the head and a few bytes go out: the answer has to come without the rest.
        var (answered, head) = await SendHeadOnlyAsync(server.Address, route, token, length);

        Assert.True(answered == status, $"{name}: {head}");
        // The declared body was never read, so its bytes would be taken for the next request if
        // the connection were reused. The server therefore has to announce that it closes it.
        if (status == 413)
        {
            Assert.Contains("Connection: close", head, StringComparison.OrdinalIgnoreCase);
        }
    }

    [SkippableFact]
    public async Task Every_call_of_the_table_is_served_and_checks_its_access_before_its_body()
    {
        await using var server = await StartAsync(new RecordingLog());
        using var http = new HttpClient { BaseAddress = server.Address };
        // The calls are gathered by reflection from the public static fields, so a call added to
        // the table is tested without a change here.
        var calls = typeof(ServiceCalls).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(field => field.GetValue(null)).OfType<ServiceCall>().ToList();
        // Guards against an empty result: if reflection found no calls, the loop below would check
        // nothing and the test would still pass.
        Assert.Contains(calls, call => call.Route == ServicesProtocol.SaveCloudItems);

        foreach (var call in calls)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, call.Route) { Content = new StringContent("not json", Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "made-up-token");
            using var response = await http.SendAsync(request);

            // The request is wrong twice, in its token and in its body, and the status tells which
            // was checked first. A call open to anyone gets as far as the body and answers 400;
            // the others must stop at the token with 401.
            var expected = call.Access == CallAccess.Anyone ? HttpStatusCode.BadRequest : HttpStatusCode.Unauthorized;
            Assert.True(response.StatusCode == expected, $"{call.Route}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
    }

    [SkippableFact]
    public async Task A_body_nested_deeper_than_any_call_is_refused_even_where_it_would_be_skipped()
    {
        await using var server = await StartAsync(new RecordingLog());
        using var http = new HttpClient { BaseAddress = server.Address };

        async Task<HttpStatusCode> SignInWithAsync(int depth)
        {
            // A depth of 2 gives [[]]. The property is not one the call knows, so the nesting sits
            // in a part of the body that would otherwise be passed over.
            var extra = new string('[', depth) + new string(']', depth);
            using var content = new StringContent($$"""{"sessionToken":null,"extra":{{extra}}}""", Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(ServicesProtocol.SignInAnonymously, content);
            return response.StatusCode;
        }

        // The shallow body is the control: it shows that the unknown property is accepted, so the
        // refusal at depth 20 is due to the nesting alone.
        Assert.Equal(HttpStatusCode.OK, await SignInWithAsync(2));
        Assert.Equal(HttpStatusCode.BadRequest, await SignInWithAsync(20));
    }

    [SkippableFact]
    public async Task A_flood_of_browser_sign_ins_from_one_address_leaves_another_address_its_sign_in()
    {
        // 15 pending sign-ins lie between the 10 one address may begin and the 20 it tries.
        // Without the limit per address the flood would fill all 15 places and the other client
        // would be turned away; with it, 5 remain.
        await using var server = await StartAsync(new RecordingLog(), maxPending: 15);
        using var flooder = From("127.0.0.1", server.Address);
        using var other = From("127.0.0.2", server.Address);
        var body = new BeginSignInBody(Challenge, false);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 20; i++)
        {
            using var response = await flooder.PostAsync(ServicesProtocol.BeginBrowserSignIn, body);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.NotNull(response.Headers.RetryAfter);
            }
        }

        // The order matters as well as the count: the first 10 calls pass and the following 10 are
        // refused, since time stands still and gives nothing back.
        Assert.Equal(10, statuses.Count(status => status == HttpStatusCode.OK));
        Assert.All(statuses.Skip(10), status => Assert.Equal(HttpStatusCode.TooManyRequests, status));
        using var answered = await other.PostAsync(ServicesProtocol.BeginBrowserSignIn, body);
        Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
    }

    [SkippableFact]
    public async Task New_players_are_limited_per_address_but_stored_sessions_resume()
    {
        await using var server = await StartAsync(new RecordingLog());
        using var flooder = From("127.0.0.1", server.Address);
        using var other = From("127.0.0.2", server.Address);

        var grants = new List<SignInGrant>();
        var refused = 0;
        for (var i = 0; i < 15; i++)
        {
            // A null session token asks for a new player, which is what the address's budget pays
            // for.
            using var response = await flooder.PostAsync(ServicesProtocol.SignInAnonymously, new SessionBody(null));
            if (response.StatusCode == HttpStatusCode.OK)
            {
                grants.Add((await response.ReadAsync<SignInGrant>())!);
            }
            else
            {
                Assert.Equal((int)ServiceErrorCode.RateLimited, (await ServerClient.FailureOf(response, HttpStatusCode.TooManyRequests)).Code);
                refused++;
            }
        }

        Assert.Equal((10, 5), (grants.Count, refused));
        // The address has just used up its budget, so this success shows that resuming a stored
        // session is not charged to it.
        using var resumed = await flooder.PostAsync(ServicesProtocol.SignInAnonymously, new SessionBody(grants[0].SessionToken));
        Assert.Equal(HttpStatusCode.OK, resumed.StatusCode);
        using var elsewhere = await other.PostAsync(ServicesProtocol.SignInAnonymously, new SessionBody(null));
        Assert.Equal(HttpStatusCode.OK, elsewhere.StatusCode);
    }

    [SkippableFact]
    public async Task Behind_a_trusted_proxy_the_forwarded_client_is_counted_and_a_stranger_cannot_forward()
    {
        await using var server = await StartAsync(new RecordingLog(), trustedProxies: [IPAddress.Loopback]);
        using var proxy = From("127.0.0.1", server.Address);
        using var stranger = From("127.0.0.2", server.Address);

        async Task<HttpStatusCode> BeginAsync(HttpClient via, string forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, ServicesProtocol.BeginBrowserSignIn)
            {
                Content = System.Net.Http.Json.JsonContent.Create(new BeginSignInBody(Challenge, false), options: ServicesProtocol.Json),
            };
            request.Headers.Add(ClientAddress.ForwardedForHeader, forwardedFor);
            using var response = await via.SendAsync(request);
            return response.StatusCode;
        }

        var flood = new List<HttpStatusCode>();
        // Eleven calls are one more than an address may make at once, so only the last one has to
        // be refused.
        for (var i = 0; i < 11; i++)
        {
            flood.Add(await BeginAsync(proxy, "198.51.100.1"));
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, flood[^1]);
        Assert.Equal(HttpStatusCode.OK, await BeginAsync(proxy, "198.51.100.1, 198.51.100.2"));

        // Addresses a client writes itself count for nothing: it stays its own peer.
        var spoofed = new List<HttpStatusCode>();
        // Each call claims a different address. If the header were believed, every call would have
        // a fresh budget and the eleventh would pass; it is refused because all of them count for
        // 127.0.0.2.
        for (var i = 0; i < 11; i++)
        {
            spoofed.Add(await BeginAsync(stranger, "203.0.113." + i));
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, spoofed[^1]);
    }

    [SkippableFact]
    public async Task Writes_are_budgeted_per_player_and_extra_sign_ins_end_the_oldest_tokens()
    {
        var time = new ManualTimeProvider();
        await using var server = await StartAsync(new RecordingLog(), writeBurst: 5, time: time);
        using var client = new ServerClient(server.Address);
        var first = await client.CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(null));
        var tokens = new List<string> { first.AccessToken };
        // Nine more sign-ins with the same session make ten tokens for one player, listed from
        // oldest to newest.
        for (var i = 0; i < 9; i++)
        {
            // Tokens are told apart by when they expire; a millisecond is enough.
            time.Advance(TimeSpan.FromMilliseconds(1));
            tokens.Add((await client.CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(first.SessionToken))).AccessToken);
        }

        var live = new List<bool>();
        foreach (var token in tokens)
        {
            using var read = await client.PostAsync(ServicesProtocol.GetBalance, new CurrencyBody(Coins), token);
            live.Add(read.StatusCode == HttpStatusCode.OK);
        }

        // The list runs from oldest to newest, so the ended tokens must be exactly the leading
        // ones. A wrong choice of token to end shows up even when the number of live ones is
        // right.
        Assert.Equal([.. Enumerable.Repeat(false, 10 - SqlServicesBackend.MaxAccessTokensPerPlayer), .. Enumerable.Repeat(true, SqlServicesBackend.MaxAccessTokensPerPlayer)], live);

        var answers = new Dictionary<HttpStatusCode, int>();
        // The 30 writes go round the ten tokens, three for each. Only 5 succeed in all, because
        // the live tokens draw on one budget of the player; a budget for each token would let more
        // through.
        for (var i = 0; i < 30; i++)
        {
            using var write = await client.PostAsync(ServicesProtocol.SetBalance, new SetBalanceBody(Coins, i), tokens[i % tokens.Count]);
            answers[write.StatusCode] = answers.GetValueOrDefault(write.StatusCode) + 1;
        }

        Assert.Equal(5, answers.GetValueOrDefault(HttpStatusCode.OK));
        // Sorted by number these are 200, 401 and 429. The dead tokens are answered with 401 and
        // the live ones with 429 once the budget is gone, and no other status may appear.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], answers.Keys.Order());
    }

    /// <summary>
    /// PostgreSQL cannot store the character U+0000 in a text. The rows put it in an id to delete,
    /// in a value to save and in an id to look up, so both reads and writes are covered.
    /// </summary>
    public static TheoryData<string, string, object> NulTexts => new()
    {
        { "an item's instance id", ServicesProtocol.DeleteInventoryItem, new InstanceBody("item\0") },
        { "a cloud value", ServicesProtocol.SaveCloudItems, new CloudSaveBody([new CloudWrite("slot", "\"a\0b\"", null, false)]) },
        { "a currency id", ServicesProtocol.GetBalance, new CurrencyBody("PLAYER\0COINS") },
    };

    [SkippableTheory]
    [MemberData(nameof(NulTexts))]
    public async Task A_NUL_in_a_text_is_the_callers_invalid_argument_not_an_outage(string name, string route, object body)
    {
        var log = new RecordingLog();
        await using var server = await StartAsync(log);
        using var client = new ServerClient(server.Address);
        var token = await client.NewPlayerAsync();

        var failure = await client.FailAsync(HttpStatusCode.BadRequest, route, body, token);

        Assert.True((int)ServiceErrorCode.InvalidArgument == failure.Code, $"{name}: {failure}");
        // The caller's mistake must not be logged as an error, or a client could fill the log with
        // what look like outages.
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number in each name is the SQLSTATE the statement raises. In the third row the bytes 61
    /// 00 are an "a" followed by a NUL, which the conversion to text rejects.
    /// </summary>
    public static TheoryData<string, string> DataErrors => new()
    {
        { "division by zero (22012)", "SELECT 1 / 0;" },
        { "a text that is no number (22P02)", "SELECT 'many'::integer;" },
        { "a NUL in a text (22021)", "SELECT convert_from('\\x6100'::bytea, 'UTF8');" },
        { "a unique key given twice (23505)", "INSERT INTO players (id, created_at) VALUES ('twice', 0), ('twice', 0);" },
    };

    [SkippableTheory]
    [MemberData(nameof(DataErrors))]
    public async Task Data_errors_of_the_database_are_invalid_arguments_and_no_outage_is_logged(string name, string sql)
    {
        var connection = await database.ConnectionStringAsync();
        // The server is started and stopped only for the schema it creates. The row with the
        // duplicate key needs the players table to exist.
        await using (var migrated = await StartAsync(new RecordingLog()))
        {
        }

        // This log is separate from the one the server wrote to, so the check for an empty log
        // sees only what the failing statement caused.
        var log = new RecordingLog();
        using var provider = new ServiceLogProvider(log);
        using var services = new PostgresServicesDatabase(new NpgsqlDataSourceBuilder(connection).Build(), provider.CreateLogger("test"));

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() =>
            services.RunAsync(true, (c, t) => Sql.ExecuteAsync(c, t, sql), CancellationToken.None));

        Assert.True(ServiceErrorCode.InvalidArgument == error.ErrorCode, $"{name}: {error}");
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Arguments left out fall back to the usual limit of pending sign-ins, no trusted proxies and
    /// a burst of 20 writes.
    /// </summary>
    private async Task<ServicesServer> StartAsync(RecordingLog log, int? maxPending = null, IReadOnlyList<IPAddress>? trustedProxies = null, int writeBurst = 20, ManualTimeProvider? time = null) =>
        await ServicesServer.StartAsync(new ServicesServerOptions
        {
            ConnectionString = await database.ConnectionStringAsync(),
            Urls = ServerClient.AnyPort,
            Log = log,
            // A manual clock: no bucket refills while a test runs.
            Time = time ?? new ManualTimeProvider(),
            WriteBurst = writeBurst,
            MaxPendingSignIns = maxPending ?? BrowserSignIns.DefaultMaxPending,
            TrustedProxies = trustedProxies ?? [],
        });

    /// <summary>A client whose connections come from <paramref name="source"/>, one of the loopback addresses.</summary>
    private static HttpClient From(string source, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server will see as its
                // peer. Port 0 lets the system pick a free port, so several connections can share
                // the address.
                socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // From here on the stream owns the socket and closes it. Until then nobody else
                // does, which is why the catch block disposes it when binding or connecting fails.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = server };

    private static async Task<(int Status, string Head)> SendHeadOnlyAsync(Uri server, string route, string? token, long contentLength)
    {
        // HttpClient would go on to send the body it declared, so the request is written by hand.
        // This way the declared length and the bytes sent can differ.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        var head = new StringBuilder()
            .Append("POST /").Append(route).Append(" HTTP/1.1\r\n")
            .Append("Host: ").Append(server.Authority).Append("\r\n")
            .Append("Content-Type: application/json\r\n")
            .Append("Content-Length: ").Append(contentLength).Append("\r\n");
        if (token is not null)
        {
            head.Append("Authorization: Bearer ").Append(token).Append("\r\n");
        }

        // The empty line ends the head. The 11 characters after it are all that is sent of the
        // body, even when 100,000,000 bytes were declared.
        head.Append("\r\n{\"writes\":[");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));

        // Not a measure of speed: a server that waits for the rest of the body would never answer.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new byte[8192];
        var read = await stream.ReadAsync(buffer, patience.Token);
        var text = Encoding.ASCII.GetString(buffer, 0, read);
        // "HTTP/1.1 413 Payload Too Large" splits into the version, "413" and the rest. If the
        // server closes without an answer there is a single empty part and the status is 0, which
        // no row expects.
        var parts = text.Split(' ', 3);
        return (parts.Length > 1 && int.TryParse(parts[1], out var status) ? status : 0, text);
    }
}
