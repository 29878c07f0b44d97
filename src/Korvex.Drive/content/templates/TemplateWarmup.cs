using Korvex.Runtime;
using Korvex.Runtime.Content;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// Builds one throw-away copy of each template while a scene loads, so the first car of each
/// kind to arrive later costs no more than any other: the body meshes are made and kept, and the
/// code that builds a car has run once.
/// </summary>
internal static class TemplateWarmup
{
    public static void Prepare(Engine engine, IEnumerable<Template> templates)
    {
        // Built detached and dropped: nothing is started, nothing joins the scene.
        foreach (var template in templates) template.Build(engine);
    }
}
