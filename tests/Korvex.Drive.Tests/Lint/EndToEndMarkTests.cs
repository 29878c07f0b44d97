using System.Reflection;

namespace Korvex.Drive.Tests.Lint;

/// <summary>
/// The end-to-end tests (the built game as a child process, real sockets, real time) live in the
/// EndToEnd folder and carry the EndToEnd category, so <c>--filter Category!=EndToEnd</c> runs
/// exactly the rest, which open no socket and never sleep.
/// </summary>
public class EndToEndMarkTests
{
    [Fact]
    public void Every_test_class_in_the_end_to_end_folder_and_no_other_carries_the_category()
    {
        const string folder = "Korvex.Drive.Tests.EndToEnd";
        var wrong = typeof(EndToEndMarkTests).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>().Any()))
            .Where(t => (t.Namespace == folder) != t.GetCustomAttributesData().Any(IsEndToEnd))
            .Select(t => t.FullName).ToList();
        Assert.Empty(wrong);
    }

    private static bool IsEndToEnd(CustomAttributeData a) =>
        a.AttributeType == typeof(TraitAttribute) && a.ConstructorArguments is [{ Value: "Category" }, { Value: "EndToEnd" }];
}
