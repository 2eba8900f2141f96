namespace VexaRush.Rooms.Server;

/// <summary>A token bucket: holds up to a capacity of tokens, refilled at a rate per second.</summary>
internal struct TokenBucket
{
    private readonly double capacity;
    private readonly double rate;
    private double tokens;
    private double lastRefill;

    public TokenBucket(double capacity, double rate, double now)
    {
        this.capacity = capacity;
        this.rate = rate;
        tokens = capacity;
        lastRefill = now;
    }

    /// <summary>Takes <paramref name="amount"/> tokens if the bucket holds them; otherwise takes nothing.</summary>
    public bool TryTakeIfHeld(double amount, double now)
    {
        Refill(now);
        if (tokens < amount)
            return false;
        tokens -= amount;
        return true;
    }

    /// <summary>Puts back up to <paramref name="amount"/> tokens, never beyond the capacity.</summary>
    public void Give(double amount, double now)
    {
        Refill(now);
        tokens = Math.Min(capacity, tokens + amount);
    }

    /// <summary>True when the bucket is full again, so that forgetting it changes nothing.</summary>
    public bool IsFull(double now)
    {
        Refill(now);
        return tokens >= capacity;
    }

    /// <summary>Tokens held now: below zero while a debt is paid off (see <see cref="TryTake"/>).</summary>
    public double Level(double now)
    {
        Refill(now);
        return tokens;
    }

    /// <summary>Holds no more than <paramref name="level"/> tokens, below zero included: what is taken elsewhere
    /// from a budget this bucket shares.</summary>
    public void Lower(double level, double now)
    {
        Refill(now);
        tokens = Math.Min(tokens, level);
    }

    private void Refill(double now)
    {
        if (now > lastRefill)
        {
            tokens = Math.Min(capacity, tokens + (now - lastRefill) * rate);
            lastRefill = now;
        }
    }

    /// <summary>Takes <paramref name="amount"/> tokens; false when that empties the bucket.</summary>
    public bool TryTake(double amount, double now)
    {
        if (now > lastRefill)
        {
            tokens = Math.Min(capacity, tokens + (now - lastRefill) * rate);
            lastRefill = now;
        }

        tokens -= amount;
        return tokens >= 0;
    }
}
