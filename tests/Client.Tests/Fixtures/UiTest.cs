/*
 * Sets up a UI driver over the inherited frames and a temporary resource folder, and empties the
 * log so that a test sees only its own entries.
 */
using Corvane.Tests.Fixtures;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.Fixtures;

/// <summary>A UI scene over a temporary resource folder.</summary>
public abstract class UiTest : ClientTest
{
    protected UiTest()
    {
        folder = new Folder();
        ui = new UiDriver(frames, folder);
        log.Clear();
    }

    protected Folder folder { get; }
    protected UiDriver ui { get; }

    public override void Dispose()
    {
        // The base is torn down first, while the folder still exists.
        base.Dispose();
        folder.Dispose();
    }
}
