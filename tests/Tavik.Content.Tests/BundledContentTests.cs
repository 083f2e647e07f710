/*
 * Holds the bundled content to the full validation, and the app's remote configuration keys to the
 * backend's.
 */
using System.Reflection;
using Tavik.Backend.Content;

namespace Tavik.Content.Tests;

public sealed class BundledContentTests
{
    [Fact]
    public void The_content_beside_the_backend_passes_every_check()
    {
        var problems = ContentValidator.Validate(ContentSource.Read(ContentSeeder.BundledContentFolder));

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void The_backend_has_a_value_for_every_configuration_key_the_app_has_a_default_for()
    {
        // Reads the values, not the names, of the public static string fields, so a new one in the
        // app fails this test until RemoteConfigKeys has it too.
        var appKeys = typeof(TavikRemoteConfig)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.FieldType == typeof(string))
            .Select(field => (string)field.GetValue(null)!);

        // Sorted, as declaration order does not matter.
        Assert.Equal(appKeys.Order(StringComparer.Ordinal), RemoteConfigKeys.All.Order(StringComparer.Ordinal));
    }
}
