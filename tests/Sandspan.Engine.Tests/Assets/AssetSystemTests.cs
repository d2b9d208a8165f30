/*
 * Loads assets by address from a temporary root folder and checks success, failure and decoding.
 * HostWithAssets builds a headless host over that folder, and each asynchronous load started
 * through Addressables is finished by the next h.Step(). Failures are read from the operation's
 * Status and Error, not caught as exceptions. The host is disposed when the test method ends,
 * before Dispose gives up the folder.
 */
using Sandspan.Engine.Assets;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Assets;

public sealed class AssetSystemTests : IDisposable
{
    private readonly TempFolder _assets = TestHosts.NewFolder();

    /// <summary>
    /// The JSON in the test uses lower-case names, so loading must match them to these properties
    /// despite the case.
    /// </summary>
    public sealed record Sample(string Name, int[] Values);

    private HeadlessHost HostWithAssets(out string root)
    {
        root = _assets.Path;
        return new HeadlessHost(new HostOptions { Clock = new ManualClock(), AssetRoot = root });
    }

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void A_load_completes_on_the_main_thread_in_the_next_frame()
    {
        using var h = HostWithAssets(out var root);
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", "sample.json"), "{\"name\":\"s\",\"values\":[1,2]}");
        var op = Addressables.LoadAssetAsync<Sample>("Data/sample.json");
        // No managed thread has the id -1, so the last assertion also fails if Completed is not
        // raised.
        var thread = -1;
        op.Completed += _ => thread = Environment.CurrentManagedThreadId;
        // The file is already on disk, yet the operation stays open until a frame is stepped.
        Assert.False(op.IsDone);
        h.Step();
        Assert.True(op.IsDone);
        Assert.Equal(AsyncOperationStatus.Succeeded, op.Status);
        Assert.Equal(new[] { 1, 2 }, op.Result!.Values);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Theory]
    [InlineData("Missing/file.json")]
    [InlineData("../outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Missing_or_escaping_addresses_fail_without_throwing(string address)
    {
        using var h = HostWithAssets(out _);
        var op = Addressables.LoadAssetAsync<Sample>(address);
        h.Step();
        Assert.Equal(AsyncOperationStatus.Failed, op.Status);
        // Exists must agree with the load: an address that leaves the root is reported as absent,
        // whether or not such a file is on the machine.
        Assert.False(Addressables.Exists(address));
    }

    [Fact]
    public void Undecodable_content_fails_with_its_reason()
    {
        using var h = HostWithAssets(out var root);
        // Four bytes are too short for even the PNG signature, so decoding fails although the file
        // is found.
        File.WriteAllBytes(Path.Combine(root, "broken.png"), new byte[] { 1, 2, 3, 4 });
        var op = Addressables.LoadAssetAsync<Texture2D>("broken.png");
        h.Step();
        Assert.Equal(AsyncOperationStatus.Failed, op.Status);
        Assert.Contains("could not be", op.Error);
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom()
    {
        using var h = HostWithAssets(out var root);
        using var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, new Rgba32(255, 0, 0));
        // Opposite corners are set so that a flip made by only the encoder or only the decoder
        // shows up: red would move to (0,1). The alpha of 128 checks that transparency survives
        // too.
        tex.SetPixel(2, 1, new Rgba32(0, 0, 255, 128));
        File.WriteAllBytes(Path.Combine(root, "t.png"), tex.EncodeToPng());
        // This direct load returns the texture at once, with no frame stepped.
        using var back = h.Host.Assets.Load<Texture2D>("t.png");
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(new Rgba32(255, 0, 0), back.GetPixel(0, 0));
        Assert.Equal(new Rgba32(0, 0, 255, 128), back.GetPixel(2, 1));
        Assert.Equal(default, back.GetPixel(1, 1));
    }
}
