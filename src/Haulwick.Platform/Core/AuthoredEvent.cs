namespace Haulwick.Platform.Core;

/// <summary>
/// An event whose listeners come from the scene content only (the builder binds them); code
/// raises it without arguments. Raising an event with no bindings does nothing.
/// </summary>
public sealed class AuthoredEvent
{
    private readonly List<Binding> bindings = [];

    /// <summary>The bindings as "Target.Operation" labels, in order.</summary>
    public IEnumerable<string> Bindings => bindings.Select(b => b.Label);

    public int BindingCount => bindings.Count;

    /// <summary>Binds an operation of <paramref name="target"/>. The target's engine logs a binding that throws.</summary>
    public void Bind(Component target, string operation, Action action)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(action);
        bindings.Add(new Binding(target, $"{target.GetType().Name}.{operation}", action));
    }

    /// <summary>Calls every binding in order. A binding that throws is logged and the others still run.</summary>
    public void Raise()
    {
        if (bindings.Count == 0)
        {
            return;
        }

        // A binding may bind more (it should not); walk a fixed count.
        int count = bindings.Count;
        for (int i = 0; i < count; i++)
        {
            var b = bindings[i];
            if (b.Target.IsDestroyed)
            {
                continue;
            }

            try
            {
                b.Action();
            }
            catch (Exception e)
            {
                b.Target.Engine.ReportException(b.Target, b.Label, e);
            }
        }
    }

    private readonly record struct Binding(Component Target, string Label, Action Action);
}
