using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quibo.Backend.Api;
using Quibo.Rules;
using StackExchange.Redis;

namespace Quibo.Backend.Storage.Redis;

/// <summary>
/// Accounts and leaderboards in a Redis server that any number of server instances share; the instances
/// keep nothing that another one would need. The key layout is described in the backend's README: every
/// board's keys share one hash slot, every player's keys another, so each script touches one slot.
/// </summary>
internal sealed class RedisStore : IBackendStore
{
    /// <summary>How long an instance trusts a session it has looked up before asking Redis again.</summary>
    private static readonly TimeSpan SessionCacheTime = TimeSpan.FromSeconds(1);

    // Sorted-set members are "{2^53-1 - arrival:D16}:{player id:X16}". Equal scores order by member, and
    // ZREVRANGE takes them in reverse: the earlier arrival has the larger number, so it ranks first.
    private const string WriteScript = """
        local pf = ARGV[1]
        local n = #KEYS / 3
        local members, values, changed = {}, {}, {}
        for i = 1, n do
          local z, m = KEYS[3 * i - 2], KEYS[3 * i - 1]
          local agg, v = ARGV[2 * i], tonumber(ARGV[2 * i + 1])
          local member = redis.call('HGET', m, pf)
          local old = nil
          if member then old = tonumber(redis.call('ZSCORE', z, member)) end
          local new = v
          if old then
            if agg == 'max' then new = math.max(old, v)
            elseif agg == 'min' then new = math.min(old, v)
            elseif agg == 'sum' then
              new = old + v
              if new > 2147483647 or new < -2147483648 then return {-1, i} end
            end
          end
          members[i], values[i], changed[i] = member, new, (old == nil or old ~= new)
        end
        for i = 1, n do
          if changed[i] then
            local z, m, q = KEYS[3 * i - 2], KEYS[3 * i - 1], KEYS[3 * i]
            if members[i] then redis.call('ZREM', z, members[i]) end
            local seq = redis.call('INCR', q)
            local member = string.format('%016d', 9007199254740991 - seq) .. ':' .. pf
            redis.call('ZADD', z, values[i], member)
            redis.call('HSET', m, pf, member)
          end
        end
        return {0, 0}
        """;

    // A page with the players' names from the board's own copy of them: {start, id, score, name, id, ...}.
    private const string PageFunction = """
        local function with_names(page, names, start)
          local out = {start}
          if #page == 0 then return out end
          local ids = {}
          for i = 1, #page, 2 do ids[#ids + 1] = string.sub(page[i], -16) end
          local got = redis.call('HMGET', names, unpack(ids))
          for k = 1, #ids do
            out[#out + 1] = ids[k]
            out[#out + 1] = page[2 * k]
            out[#out + 1] = got[k]
          end
          return out
        end
        """;

    // KEYS: ranking, names. ARGV: start, stop.
    private const string TopScript = PageFunction + "\n" + """
        local start = tonumber(ARGV[1])
        return with_names(redis.call('ZREVRANGE', KEYS[1], start, ARGV[2], 'WITHSCORES'), KEYS[2], start)
        """;

    // KEYS: ranking, members, names. ARGV: player id, count.
    private const string AroundScript = PageFunction + "\n" + """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return {-1} end
        local rank = redis.call('ZREVRANK', KEYS[1], member)
        local total = redis.call('ZCARD', KEYS[1])
        local count = tonumber(ARGV[2])
        local start = rank - math.floor((count - 1) / 2)
        if start > total - count then start = total - count end
        if start < 0 then start = 0 end
        return with_names(redis.call('ZREVRANGE', KEYS[1], start, start + count - 1, 'WITHSCORES'), KEYS[3], start)
        """;

    // KEYS: the player's hash, the player's session set. ARGV: now, expiry, ticket hash, most sessions kept.
    private const string LoginScript = """
        local previous = redis.call('HGET', KEYS[1], 'last')
        redis.call('HSET', KEYS[1], 'last', ARGV[1])
        redis.call('ZREMRANGEBYSCORE', KEYS[2], '-inf', ARGV[1])
        redis.call('ZADD', KEYS[2], ARGV[2], ARGV[3])
        local revoked = {}
        local extra = redis.call('ZCARD', KEYS[2]) - tonumber(ARGV[4])
        if extra > 0 then
          local popped = redis.call('ZPOPMIN', KEYS[2], extra)
          for i = 1, #popped, 2 do revoked[#revoked + 1] = popped[i] end
        end
        redis.call('PEXPIRE', KEYS[2], ARGV[5])
        return {previous or '', revoked}
        """;

    // A token bucket. KEYS: the bucket. ARGV: now (ms), rate per second, burst. Answers {allowed, retry-after s}.
    private const string BucketScript = """
        local now, rate, burst = tonumber(ARGV[1]), tonumber(ARGV[2]), tonumber(ARGV[3])
        local held = redis.call('HMGET', KEYS[1], 'tokens', 'at')
        local tokens = tonumber(held[1]) or burst
        local at = tonumber(held[2]) or now
        tokens = math.min(burst, tokens + math.max(0, now - at) / 1000 * rate)
        local allowed, retry = 0, 0
        if tokens >= 1 then
          tokens = tokens - 1
          allowed = 1
        else
          retry = math.ceil((1 - tokens) / rate)
        end
        redis.call('HSET', KEYS[1], 'tokens', string.format('%.6f', tokens), 'at', string.format('%d', math.max(now, at)))
        redis.call('PEXPIRE', KEYS[1], math.ceil(burst / rate * 1000) + 1000)
        return {allowed, retry}
        """;

    private const string DeleteIfOwnerScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    private readonly ConnectionMultiplexer[] _connections;
    private readonly IDatabase[] _databases;
    private int _nextConnection;
    private readonly BackendOptions _options;
    private readonly ILogger _log;
    private readonly string _prefix;
    private readonly bool _cluster;
    private readonly ConcurrentDictionary<TicketHash, (SessionInfo Session, long TrustedUntil)> _sessions = new();
    private readonly ConcurrentDictionary<string, BoardKeys> _boards = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string Statistic, int Start, int Count), (long Generation, long Until, byte[] Json)> _pages = new();
    private long _pageGeneration;
    private long _lastExpiry;
    private int _sessionLookups;
    private const int CachedPageReach = 200;
    private const int MaxCachedPages = 4096;

    private RedisStore(ConnectionMultiplexer[] connections, BackendOptions options, ILogger log)
    {
        _connections = connections;
        _databases = [.. connections.Select(c => c.GetDatabase())];
        var redis = connections[0];
        _options = options;
        _log = log;
        _prefix = options.RedisKeyPrefix;
        _cluster = redis.GetServers().Any(s => s.ServerType == ServerType.Cluster);
    }

    /// <summary>The next connection, in turn.</summary>
    private IDatabase Db => _databases[(int)((uint)Interlocked.Increment(ref _nextConnection) % (uint)_databases.Length)];

    public static RedisStore Connect(BackendOptions options, ILogger log)
    {
        var config = ConfigurationOptions.Parse(options.RedisConfiguration);
        config.AbortOnConnectFail = true;
        var connections = new List<ConnectionMultiplexer>();
        try
        {
            // A few connections: one connection's reply reader is what a busy instance waits on first.
            for (var i = 0; i < Math.Max(1, options.RedisConnections); i++) connections.Add(ConnectionMultiplexer.Connect(config));
            var store = new RedisStore([.. connections], options, log);
            store.CheckTitle();
            return store;
        }
        catch
        {
            foreach (var c in connections) c.Dispose();
            throw;
        }
    }

    public Task Ready => Task.CompletedTask;

    private void CheckTitle()
    {
        RedisKey key = _prefix + ":title";
        Db.StringSet(key, _options.TitleId, when: When.NotExists);
        var stored = (string?)Db.StringGet(key);
        if (!string.Equals(stored, _options.TitleId, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The Redis keys under \"{_prefix}\" belong to title \"{stored}\", not \"{_options.TitleId}\".");
    }

    // ---------------------------------------------------------------- keys

    private sealed record BoardKeys(RedisKey Ranking, RedisKey Members, RedisKey Sequence, RedisKey Names);

    /// <summary>A board's keys; kept for the configured statistics only, so that reads of made-up names cost no memory.</summary>
    private BoardKeys Board(string statistic)
    {
        if (_boards.TryGetValue(statistic, out var keys)) return keys;
        var tag = _prefix + ":{board:" + statistic + "}";
        keys = new BoardKeys(tag + ":rank", tag + ":member", tag + ":seq", tag + ":names");
        if (_options.Statistics.ContainsKey(statistic)) _boards[statistic] = keys;
        return keys;
    }

    private RedisKey PlayerKey(long playFabId) => _prefix + ":{player:" + StoreRules.FormatPlayFabId(playFabId) + "}";

    private RedisKey PlayerSessionsKey(long playFabId) => _prefix + ":{player:" + StoreRules.FormatPlayFabId(playFabId) + "}:sessions";

    private RedisKey SessionKey(TicketHash hash) => _prefix + ":session:" + Convert.ToHexStringLower(hash.ToBytes());

    /// <summary>Login ids are kept only as hashes, like tickets: a device id is no business of the database's.</summary>
    private RedisKey LoginKey(LoginKind kind, string id) => _prefix + ":login:" + LoginKeyPart(kind, id);

    private static string LoginKeyPart(LoginKind kind, string id) =>
        ((int)kind).ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(id)));

    private RedisKey NameKey(string key) => _prefix + ":name:" + key;

    // ---------------------------------------------------------------- accounts and sessions

    public async Task<LoginOutcome> LoginAsync(LoginKind kind, string key, bool createAccount)
    {
        var now = NowTicks;
        var loginKey = LoginKey(kind, key);
        var created = false;
        long playFabId;
        var existing = await Db.StringGetAsync(loginKey).ConfigureAwait(false);
        if (existing.IsNull)
        {
            if (!createAccount) throw ApiException.AccountNotFound();
            playFabId = await CreatePlayerAsync(now).ConfigureAwait(false);
            if (await Db.StringSetAsync(loginKey, StoreRules.FormatPlayFabId(playFabId), when: When.NotExists).ConfigureAwait(false))
            {
                created = true;
            }
            else
            {
                // Another instance created the account at the same moment: use that one.
                await Db.KeyDeleteAsync(PlayerKey(playFabId)).ConfigureAwait(false);
                existing = await Db.StringGetAsync(loginKey).ConfigureAwait(false);
                if (!StoreRules.TryParsePlayFabId(existing, out playFabId)) throw ApiException.ServiceUnavailable();
            }
        }
        else if (!StoreRules.TryParsePlayFabId(existing, out playFabId))
        {
            throw ApiException.ServiceUnavailable();
        }

        var (ticket, hash) = TicketHash.NewTicket();
        var expires = NextExpiry(now);
        var lifetimeMs = (long)_options.SessionLifetime.TotalMilliseconds;
        // The session exists before the ticket is handed out, and before older ones are revoked.
        await Db.StringSetAsync(SessionKey(hash), StoreRules.FormatPlayFabId(playFabId) + ":" + expires.ToString(CultureInfo.InvariantCulture),
            TimeSpan.FromMilliseconds(lifetimeMs)).ConfigureAwait(false);
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(LoginScript,
            [PlayerKey(playFabId), PlayerSessionsKey(playFabId)],
            [now, expires, Convert.ToHexStringLower(hash.ToBytes()), Math.Max(1, _options.MaxSessionsPerPlayer), lifetimeMs]).ConfigureAwait(false))!;

        var revoked = (RedisResult[])result[1]!;
        if (revoked.Length > 0)
        {
            var keys = new RedisKey[revoked.Length];
            for (var i = 0; i < revoked.Length; i++)
            {
                var gone = TicketHash.FromBytes(Convert.FromHexString((string)revoked[i]!));
                _sessions.TryRemove(gone, out _);
                keys[i] = SessionKey(gone);
            }
            await Db.KeyDeleteAsync(keys).ConfigureAwait(false);
        }
        _sessions[hash] = (new SessionInfo(playFabId, expires), Environment.TickCount64 + (long)SessionCacheTime.TotalMilliseconds);

        var previous = (string?)result[0];
        var last = long.TryParse(previous, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            ? new DateTime(ticks, DateTimeKind.Utc)
            : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        return new LoginOutcome(ticket, StoreRules.FormatPlayFabId(playFabId), created, last);
    }

    private long NowTicks => _options.Clock.GetUtcNow().UtcTicks;

    /// <summary>Expiry times from one instance are strictly increasing, so the oldest session is always one.</summary>
    private long NextExpiry(long now)
    {
        var wanted = now + _options.SessionLifetime.Ticks;
        while (true)
        {
            var last = Volatile.Read(ref _lastExpiry);
            var next = Math.Max(wanted, last + 1);
            if (Interlocked.CompareExchange(ref _lastExpiry, next, last) == last) return next;
        }
    }

    private async Task<long> CreatePlayerAsync(long now)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var id = BitConverter.ToInt64(CryptoRandom.GetBytes(8));
            if (await Db.HashSetAsync(PlayerKey(id), "created", now, When.NotExists).ConfigureAwait(false)) return id;
        }
        throw new InvalidOperationException("Could not allocate a player id.");
    }

    public async ValueTask<SessionInfo?> FindSessionAsync(TicketHash hash)
    {
        var now = NowTicks;
        if (_sessions.TryGetValue(hash, out var cached) && cached.TrustedUntil > Environment.TickCount64)
        {
            if (cached.Session.ExpiresAtTicks > now) return cached.Session;
            _sessions.TryRemove(hash, out _);
            return null;
        }

        var value = (string?)await Db.StringGetAsync(SessionKey(hash)).ConfigureAwait(false);
        if (value is null || value.Length < 18 || value[16] != ':'
            || !StoreRules.TryParsePlayFabId(value[..16], out var playFabId)
            || !long.TryParse(value.AsSpan(17), NumberStyles.Integer, CultureInfo.InvariantCulture, out var expires)
            || expires <= now)
        {
            _sessions.TryRemove(hash, out _);
            return null;
        }
        var session = new SessionInfo(playFabId, expires);
        // Counting a concurrent dictionary takes all its locks: look only now and then.
        if ((Interlocked.Increment(ref _sessionLookups) & 1023) == 0 && _sessions.Count > 200_000) _sessions.Clear();
        _sessions[hash] = (session, Environment.TickCount64 + (long)SessionCacheTime.TotalMilliseconds);
        return session;
    }

    public async Task SetDisplayNameAsync(long playerId, DisplayName name)
    {
        var player = PlayerKey(playerId);
        var pf = StoreRules.FormatPlayFabId(playerId);
        var oldKey = (string?)await Db.HashGetAsync(player, "namekey").ConfigureAwait(false);
        if (!string.Equals(oldKey, name.Key, StringComparison.Ordinal))
        {
            var claim = NameKey(name.Key);
            if (!await Db.StringSetAsync(claim, pf, when: When.NotExists).ConfigureAwait(false)
                && (string?)await Db.StringGetAsync(claim).ConfigureAwait(false) != pf)
                throw ApiException.NameNotAvailable();
        }
        await Db.HashSetAsync(player, [new HashEntry("name", name.Display), new HashEntry("namekey", name.Key)]).ConfigureAwait(false);
        // Each board keeps its own copy of the names, so that a page and its names are read in one slot.
        foreach (var statistic in _options.Statistics.Keys)
            await Db.HashSetAsync(Board(statistic).Names, pf, name.Display).ConfigureAwait(false);
        DropPages();
        if (oldKey is not null && !string.Equals(oldKey, name.Key, StringComparison.Ordinal))
            await Db.ScriptEvaluateAsync(DeleteIfOwnerScript, [NameKey(oldKey)], [pf]).ConfigureAwait(false);
    }

    public async ValueTask<long?> FindPlayerAsync(long playFabId) =>
        await Db.KeyExistsAsync(PlayerKey(playFabId)).ConfigureAwait(false) ? playFabId : null;

    // Here a player's number is its public id.
    public ValueTask<string> PlayFabIdOfAsync(long playerId) => ValueTask.FromResult(StoreRules.FormatPlayFabId(playerId));

    /// <summary>The rounds a player has had taken, a set beside the player's own keys (one hash slot).</summary>
    private RedisKey PlayerRoundsKey(long playFabId) => _prefix + ":{player:" + StoreRules.FormatPlayFabId(playFabId) + "}:rounds";

    public async Task<bool> TryClaimRoundAsync(long playerId, ulong nonce) =>
        await Db.SetAddAsync(PlayerRoundsKey(playerId), nonce.ToString("x16", CultureInfo.InvariantCulture)).ConfigureAwait(false);

    /// <summary>
    /// Creates a player with a custom-id login, an optional display name and values, but no session:
    /// how the load benchmark fills a board with many players.
    /// </summary>
    internal async Task<long> SeedPlayerAsync(string customId, string? displayName, IReadOnlyList<StatisticWrite> values)
    {
        var id = await CreatePlayerAsync(NowTicks).ConfigureAwait(false);
        await Db.StringSetAsync(LoginKey(LoginKind.CustomId, customId), StoreRules.FormatPlayFabId(id)).ConfigureAwait(false);
        if (displayName is not null) await SetDisplayNameAsync(id, new DisplayName(displayName, DisplayNames.KeyOf(displayName))).ConfigureAwait(false);
        if (values.Count > 0) await UpdateStatisticsAsync(id, values).ConfigureAwait(false);
        return id;
    }

    // ---------------------------------------------------------------- login limits

    /// <summary>The budgets are buckets in Redis (one key each, so any slot), shared by every instance.</summary>
    public async ValueTask<int> TakeLoginAsync(string address, LoginKind kind, string id)
    {
        var now = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var retry = await TakeAsync(_prefix + ":limit:address:" + address, now, _options.LoginRateLimitPerAddress, _options.LoginBurstPerAddress).ConfigureAwait(false);
        if (retry > 0) return retry;
        return await TakeAsync(_prefix + ":limit:" + LoginKeyPart(kind, id), now, _options.LoginRateLimitPerId, _options.LoginBurstPerId).ConfigureAwait(false);
    }

    private async Task<int> TakeAsync(RedisKey bucket, long nowMs, double perSecond, int burst)
    {
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(BucketScript, [bucket],
            [nowMs, perSecond, Math.Max(1, burst)]).ConfigureAwait(false))!;
        return (int)result[0] == 1 ? 0 : Math.Max(1, (int)result[1]);
    }

    // ---------------------------------------------------------------- statistics

    public async Task UpdateStatisticsAsync(long playerId, IReadOnlyList<StatisticWrite> updates)
    {
        StoreRules.CheckUpdates(_options, updates);
        var pf = StoreRules.FormatPlayFabId(playerId);
        if (_cluster && updates.Count > 1)
        {
            // Boards live in different slots of a cluster, and a script may touch only one: each board
            // is written on its own there (a refused sum then leaves the others written).
            foreach (var update in updates) await WriteAsync(pf, [update]).ConfigureAwait(false);
            return;
        }
        await WriteAsync(pf, updates).ConfigureAwait(false);
    }

    private async Task WriteAsync(string pf, IReadOnlyList<StatisticWrite> updates)
    {
        var keys = new RedisKey[updates.Count * 3];
        var args = new RedisValue[1 + updates.Count * 2];
        args[0] = pf;
        for (var i = 0; i < updates.Count; i++)
        {
            var board = Board(updates[i].Name);
            keys[3 * i] = board.Ranking;
            keys[3 * i + 1] = board.Members;
            keys[3 * i + 2] = board.Sequence;
            args[1 + 2 * i] = StoreRules.AggregationOf(_options, updates[i].Name) switch
            {
                StatisticAggregation.Max => "max",
                StatisticAggregation.Min => "min",
                StatisticAggregation.Sum => "sum",
                _ => "last",
            };
            args[2 + 2 * i] = updates[i].Value;
        }
        RedisResult[] result;
        try
        {
            result = (RedisResult[])(await Db.ScriptEvaluateAsync(WriteScript, keys, args).ConfigureAwait(false))!;
        }
        finally
        {
            DropPages();
        }
        if ((int)result[0] < 0) throw ApiException.AggregationOverflow(updates[(int)result[1] - 1].Name);
    }

    // ---------------------------------------------------------------- leaderboards

    public async ValueTask<byte[]> GetLeaderboardJsonAsync(string statistic, int start, int count)
    {
        // Pages near the top are what every player asks for; they are kept for a short while (see the
        // option). The generation is taken before Redis is asked, so a local write meanwhile wins.
        var cacheable = _options.RedisPageCacheTime > TimeSpan.Zero && start + count <= CachedPageReach;
        var key = (statistic, start, count);
        var generation = Volatile.Read(ref _pageGeneration);
        if (cacheable && _pages.TryGetValue(key, out var cached) && cached.Generation == generation && cached.Until > Environment.TickCount64)
            return cached.Json;

        var board = Board(statistic);
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(TopScript, [board.Ranking, board.Names],
            [start, start + count - 1]).ConfigureAwait(false))!;
        var json = JsonSerializer.SerializeToUtf8Bytes(ToLeaderboard(result), WireJson.Default.LeaderboardData);
        if (cacheable)
        {
            if (_pages.Count >= MaxCachedPages) _pages.Clear();
            _pages[key] = (generation, Environment.TickCount64 + (long)_options.RedisPageCacheTime.TotalMilliseconds, json);
        }
        return json;
    }

    /// <summary>After a local write or rename: pages kept so far are not served again.</summary>
    private void DropPages() => Interlocked.Increment(ref _pageGeneration);

    public async ValueTask<LeaderboardData> GetLeaderboardAroundPlayerAsync(string statistic, long playerId, int count)
    {
        var board = Board(statistic);
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(AroundScript, [board.Ranking, board.Members, board.Names],
            [StoreRules.FormatPlayFabId(playerId), count]).ConfigureAwait(false))!;
        return ToLeaderboard(result);
    }

    /// <summary>Reads the scripts' answer {start, id, score, name, ...}; a negative start means the player has no entry.</summary>
    private static LeaderboardData ToLeaderboard(RedisResult[] result)
    {
        var start = (int)result[0];
        var entries = new List<EntryData>(Math.Max(0, (result.Length - 1) / 3));
        for (var i = 1; start >= 0 && i + 2 < result.Length; i += 3)
        {
            entries.Add(new EntryData
            {
                PlayFabId = (string)result[i]!,
                StatValue = (int)double.Parse((string)result[i + 1]!, CultureInfo.InvariantCulture),
                DisplayName = result[i + 2].IsNull ? null : (string?)result[i + 2],
                Position = start + entries.Count,
            });
        }
        return new LeaderboardData { Leaderboard = entries, Version = StoreRules.CurrentVersion };
    }

    public void Dispose()
    {
        foreach (var connection in _connections)
        {
            try { connection.Dispose(); }
            catch (Exception ex) when (ex is RedisException or ObjectDisposedException) { _log.LogWarning("Closing Redis: {Message}", ex.Message); }
        }
    }
}
