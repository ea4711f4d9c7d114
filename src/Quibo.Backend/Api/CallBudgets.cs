using System.Collections.Concurrent;

namespace Quibo.Backend.Api;

/// <summary>
/// Token buckets by key (a player, a client address, a login id): a burst, then a sustained rate. Buckets
/// that have filled up again are dropped from time to time, so keys that stop calling cost nothing.
/// </summary>
internal sealed class CallBudgets<TKey> where TKey : notnull
{
    private const int SweepEvery = 8192;

    private readonly ConcurrentDictionary<TKey, Bucket> _buckets = new();
    private readonly double _perSecond;
    private readonly int _burst;
    private int _takesSinceSweep;

    public CallBudgets(double perSecond, int burst)
    {
        _perSecond = perSecond;
        _burst = Math.Max(1, burst);
    }

    /// <summary>Takes one call from the key's budget; when empty, how many whole seconds until one is back.</summary>
    public bool TryTake(TKey key, long nowTicks, out int retryAfterSeconds)
    {
        if (Interlocked.Increment(ref _takesSinceSweep) >= SweepEvery)
        {
            Interlocked.Exchange(ref _takesSinceSweep, 0);
            Sweep(nowTicks);
        }
        var bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.Burst, state.Now), (Burst: _burst, Now: nowTicks));
        return bucket.TryTake(nowTicks, _perSecond, _burst, out retryAfterSeconds);
    }

    private void Sweep(long nowTicks)
    {
        foreach (var (key, bucket) in _buckets)
            if (bucket.IsFull(nowTicks, _perSecond, _burst)) _buckets.TryRemove(key, out _);
    }

    private sealed class Bucket(double tokens, long refilledAt)
    {
        private readonly object _gate = new();
        private double _tokens = tokens;
        private long _refilledAt = refilledAt;

        public bool TryTake(long nowTicks, double perSecond, int burst, out int retryAfterSeconds)
        {
            lock (_gate)
            {
                Refill(nowTicks, perSecond, burst);
                if (_tokens >= 1)
                {
                    _tokens -= 1;
                    retryAfterSeconds = 0;
                    return true;
                }
                retryAfterSeconds = Math.Max(1, (int)Math.Ceiling((1 - _tokens) / perSecond));
                return false;
            }
        }

        public bool IsFull(long nowTicks, double perSecond, int burst)
        {
            lock (_gate)
            {
                Refill(nowTicks, perSecond, burst);
                return _tokens >= burst;
            }
        }

        private void Refill(long nowTicks, double perSecond, int burst)
        {
            var elapsed = Math.Max(0, nowTicks - _refilledAt) / (double)TimeSpan.TicksPerSecond;
            _tokens = Math.Min(burst, _tokens + elapsed * perSecond);
            _refilledAt = Math.Max(_refilledAt, nowTicks);
        }
    }
}
