using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tavik.Data;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.walkthrough;

/// <summary>
/// Finds handlers of screens that are gone, still held by the app's model objects. The models'
/// events are C# events whose handlers sit in a delegate field of the object (the compiler's
/// backing field, or the field a custom accessor keeps), so the audit reads every delegate field
/// of every model object reachable from a host's application root and its playset registry: the
/// account with its seasons, their episodes, characters and notes, the invitations, the session's
/// services. A handler belongs to a screen when its target is a component of the screen's tree, or
/// a closure that captured one; it is a leak when that component's object has been destroyed.
/// </summary>
internal static class ListenerAudit
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly App = typeof(TavikApplication).Assembly;

    /// <summary>Fails, naming each one, when a model object of any of the hosts holds a handler of a destroyed screen.</summary>
    public static void AssertNoHandlerOfAGoneScreen(params AppHost[] hosts)
    {
        var found = hosts.SelectMany(Leaks).ToList();
        Assert.True(found.Count == 0, "Handlers of screens that are gone:\n" + string.Join("\n", found));
    }

    /// <summary>The model objects the audit reads on a host, and the leaks among their handlers.</summary>
    public static (List<object> Models, List<string> Leaks) Audit(AppHost host)
    {
        var models = new List<object>();
        var leaks = new List<string>();
        host.On(() =>
        {
            var root = TavikApplication.Instance ?? throw new InvalidOperationException("The host has no application root.");
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var pending = new Stack<object>();
            // The root and the services on its object are where the walk starts; other components are screens.
            foreach (var start in root.SceneObject.Components.Cast<object>().Append(Playset.AllPlaysets))
            {
                seen.Add(start);
                pending.Push(start);
            }

            while (pending.TryPop(out var held))
            {
                if (held is not IEnumerable)
                {
                    models.Add(held);
                }

                foreach (var next in Reachable(held, leaks))
                {
                    if (next is not Component && seen.Add(next))
                    {
                        pending.Push(next);
                    }
                }
            }
        });
        return (models, leaks);
    }

    private static List<string> Leaks(AppHost host) => Audit(host).Leaks;

    /// <summary>What <paramref name="held"/> leads to; the handlers of gone screens in its delegate fields are added to <paramref name="leaks"/>.</summary>
    private static IEnumerable<object> Reachable(object held, List<string> leaks)
    {
        if (held is IDictionary dictionary)
        {
            return dictionary.Values.Cast<object?>().OfType<object>().Where(Walked);
        }

        if (held is IEnumerable list and not string)
        {
            return list.Cast<object?>().OfType<object>().Where(Walked);
        }

        var next = new List<object>();
        for (var type = held.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(Fields))
            {
                switch (field.GetValue(held))
                {
                    case Delegate handlers:
                        foreach (var handler in handlers.GetInvocationList())
                        {
                            if (GoneScreen(handler.Target) is { } gone)
                            {
                                leaks.Add($"{held.GetType().Name}.{field.Name} holds {handler.Method.DeclaringType?.Name}.{handler.Method.Name} of {gone}");
                            }
                        }

                        break;
                    case { } value when Walked(value):
                        next.Add(value);
                        break;
                }
            }
        }

        return next;
    }

    /// <summary>The app's own objects and the collections that hold them; engine, cloud and base types are not the models.</summary>
    private static bool Walked(object value) =>
        value.GetType() is var type && !type.IsPrimitive && !type.IsEnum && value is not string && value is not Delegate
        && (type.Assembly == App || (value is IEnumerable && type.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true));

    /// <summary>The destroyed screen part a handler's target is, or that a closure target captured; null for anything else.</summary>
    private static string? GoneScreen(object? target, int depth = 0)
    {
        switch (target)
        {
            case null:
                return null;
            case Component component:
                return component.SceneObject.Exists ? null : $"{component.GetType().Name} on {component.SceneObject.Name}, destroyed";
            default:
                // A lambda's captures live in a compiler-made class; a nested lambda's in one it points to.
                if (depth > 3 || target.GetType().GetCustomAttribute<CompilerGeneratedAttribute>() is null)
                {
                    return null;
                }

                return target.GetType().GetFields(Fields).Select(field => GoneScreen(field.GetValue(target), depth + 1)).FirstOrDefault(gone => gone is not null);
        }
    }
}
