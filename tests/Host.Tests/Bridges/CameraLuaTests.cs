/*
 * Runs the camera tool from a Lua module to show that its calls work across the script bridge. The
 * module builds the screen, adds TakePictureTool and keeps the tool and preview in its table;
 * later snippets reach the same objects because require returns the loaded module again. The C#
 * side reads the view component and the open camera textures to check what each script call did.
 * Still pictures stand in for a front and a rear camera.
 */
using Engine;
using Host.Tests.Lua;
using TestKit;

namespace Host.Tests.Bridges;

/// <summary>The snapshot tool driven from Lua, as a screen's script drives it.</summary>
public sealed class CameraLuaTests : IDisposable
{
    private readonly LuaHostFixture _host = new();
    private readonly CameraPictures _pictures = new();

    public void Dispose()
    {
        _host.Dispose();
        _pictures.Dispose();
    }

    [Fact]
    public void A_script_plays_pauses_switches_and_snapshots_the_camera_of_its_tool()
    {
        var picture = _pictures.Corners(64, 48);
        // The front camera comes first and is the one in use at the start, so ChangeCamera must
        // end on "Rear".
        WebCam.UseSources([CameraPictures.Still("Selfie", picture, 64, 48, front: true), CameraPictures.Still("Rear", picture, 64, 48, front: false)]);
        _host.AddModule("Shots", """
            local Shots = {}
            function Shots.make()
                local screen = CS.Engine.SceneObject.CreateWithRect("Screen")
                local frame = CS.Engine.SceneObject.CreateWithRect("Frame")
                frame.Transform:SetParent(screen.Transform, false)
                local live = CS.Engine.SceneObject.CreateWithRect("Live")
                live.Transform:SetParent(frame.Transform, false)
                local preview = CS.Engine.SceneObject.CreateWithRect("Preview")
                Shots.preview = preview:AddComponent(CS.Engine.RawImage)
                Shots.tool = screen:AddComponent(CS.TakePictureTool)
                Shots.tool:Init(live:AddComponent(CS.Engine.RawImage), Shots.preview)
            end
            function Shots.snap() Shots.tool:TakePicture() end
            function Shots.size() return Shots.preview.Texture.Width .. "x" .. Shots.preview.Texture.Height end
            return Shots
            """);
        LuaHostFixture.Eval("require('Shots').make()");
        _host.Step();
        // The script adds only the tool to "Screen", so finding the view there shows that it comes
        // with the tool.
        var view = SceneObject.Find("Screen")!.GetComponent<UIWebCameraTexture>()!;
        WaitUntilOpened(view);

        LuaHostFixture.Eval("require('Shots').tool:CameraPause()");
        Assert.False(view.isPlaying());
        LuaHostFixture.Eval("require('Shots').tool:CameraPlay()");
        Assert.True(view.isPlaying());
        LuaHostFixture.Eval("require('Shots').snap()");
        // The snapshot is read after a frame has passed, not straight after the call.
        _host.Step();
        // The camera picture is 64x48, and the snapshot is a square with the shorter side, 48.
        Assert.Equal("48x48", LuaHostFixture.Eval("return require('Shots').size()"));

        LuaHostFixture.Eval("require('Shots').tool:ChangeCamera()");
        WaitUntilOpened(view);
        Assert.Equal("Rear", view.GetWebCamDevice().Name);
        LuaHostFixture.Eval("require('Shots').tool:CameraStop()");
        Assert.False(view.isPlaying());
        // Stopping must also release the device, not just halt the picture, so no texture may stay
        // open.
        Assert.Empty(WebCam.OpenTextures);
    }

    private void WaitUntilOpened(UIWebCameraTexture view)
    {
        // Pictures arrive from ffmpeg in real time, so this part waits without stepping frames.
        // The count check matters because All is true for an empty list.
        Assert.True(SpinWait.SpinUntil(() => WebCam.OpenTextures.Count > 0 && WebCam.OpenTextures.All(t => t.FramesReceived > 0), TimeSpan.FromSeconds(15)),
            "ffmpeg sends a picture");
        // The view notices the picture during its own frames, so the host has to step before it
        // reports being ready.
        _host.Harness.Host.StepUntil(view.isInited, 3, "the camera opens");
    }
}
