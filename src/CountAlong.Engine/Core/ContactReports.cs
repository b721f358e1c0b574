namespace CountAlong.Engine;

internal enum ReportKind : byte { TriggerEnter, ContactStay, ContactExit }

/// <summary>
/// Trigger and contact reports of a physics world, collected during its step and handed out after
/// it, so that handlers may destroy or move objects safely. Both physics worlds use one each.
/// </summary>
internal sealed class ContactReports
{
    private readonly record struct Report(GameObject target, GameObject other, ReportKind kind);

    private readonly List<Report> _reports = new();
    private readonly List<Report> _delivering = new();

    /// <summary>Queues a report for both sides; a body on another object than its collider hears it too.</summary>
    public void Queue(GameObject a, GameObject? bodyA, GameObject b, GameObject? bodyB, ReportKind kind)
    {
        _reports.Add(new Report(a, b, kind));
        _reports.Add(new Report(b, a, kind));
        if (bodyA != null && bodyA != a) _reports.Add(new Report(bodyA, b, kind));
        if (bodyB != null && bodyB != b) _reports.Add(new Report(bodyB, a, kind));
    }

    public void Deliver()
    {
        if (_reports.Count == 0) return;
        // Handlers may cause new reports only in a later step; swap so that they never see a half-read buffer.
        _delivering.Clear();
        _delivering.AddRange(_reports);
        _reports.Clear();
        foreach (var r in _delivering)
        {
            var target = r.target;
            if (target.isDestroyed || !target.activeInHierarchy) continue;
            var comps = target._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c._destroyed || !c._hooks.Triggers) continue;
                try
                {
                    switch (r.kind)
                    {
                        case ReportKind.TriggerEnter: c.OnTriggerEnter(r.other); break;
                        case ReportKind.ContactStay: c.OnCollisionStay(r.other); break;
                        case ReportKind.ContactExit: c.OnCollisionExit(r.other); break;
                    }
                }
                catch (Exception e) { Runtime.ReportException(e); }
            }
        }
        _delivering.Clear();
    }

    public void Clear() => _reports.Clear();
}
