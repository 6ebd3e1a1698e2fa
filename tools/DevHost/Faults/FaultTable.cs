using DevHost.Configuration;

namespace DevHost.Faults;

/// <summary>The active fault rules, shared by all hosts and changed at run time by tests and the control endpoint.</summary>
public sealed class FaultTable
{
    private readonly Lock _lock = new();
    private readonly List<ActiveRule> _rules = [];

    /// <summary>Adds a rule after the existing ones.</summary>
    public void Add(FaultRule rule)
    {
        rule.Validate();
        lock (_lock)
        {
            _rules.Add(new ActiveRule(rule));
        }
    }

    /// <summary>Replaces every rule by the given ones; nothing changes when one of them is invalid.</summary>
    public void ReplaceAll(IEnumerable<FaultRule> rules)
    {
        var fresh = rules.Select(rule =>
        {
            rule.Validate();
            return new ActiveRule(rule);
        }).ToList();
        lock (_lock)
        {
            _rules.Clear();
            _rules.AddRange(fresh);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _rules.Clear();
        }
    }

    /// <summary>The rules still active, with their remaining times.</summary>
    public IReadOnlyList<FaultRule> Snapshot()
    {
        lock (_lock)
        {
            return _rules.Select(active => active.Rule with { Times = active.Remaining }).ToList();
        }
    }

    /// <summary>The rules that hit this request, in their order; each counts the request against its times.</summary>
    internal IReadOnlyList<FaultRule> Take(HostRole host, string method, string path)
    {
        lock (_lock)
        {
            var hits = new List<FaultRule>();
            foreach (ActiveRule active in _rules)
            {
                if (active.Hits(host, method, path))
                {
                    hits.Add(active.Rule);
                    if (active.Remaining is not null)
                    {
                        active.Remaining--;
                    }
                }
            }

            _rules.RemoveAll(active => active.Remaining == 0);
            return hits;
        }
    }

    private sealed class ActiveRule(FaultRule rule)
    {
        private readonly PathPattern _path = new(rule.Path);

        public FaultRule Rule { get; } = rule;

        public int? Remaining { get; set; } = rule.Times;

        public bool Hits(HostRole host, string method, string path) =>
            (Rule.Host is null || Rule.Host == host)
            && (Rule.Method is null || string.Equals(Rule.Method, method, StringComparison.OrdinalIgnoreCase))
            && _path.Matches(path);
    }
}
