/*
 * Checks how the --camera option picks and orders devices, and how bad names and folders are
 * reported. The first tests call DesktopCameras and DesktopOptions directly with a made-up device
 * list; the later ones launch the program and read its exit code and output, where real webcams
 * may be listed too. Folder tests keep their pictures and the program's data in one temporary
 * folder per test.
 */
using Engine;
using Tests;

namespace Desktop.Tests;

public sealed class DesktopCamerasTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zolt-cameras").FullName;
    /// <summary>
    /// With the two below, a fixed device list that does not depend on the machine's hardware.
    /// </summary>
    private readonly CameraDevice webcam = V4l2Camera.Device("HD Webcam", "/dev/video0");
    private readonly CameraDevice sample = CameraDevice.Sample(CameraDeviceLists.SampleName, true, "photos");
    private readonly CameraDevice synthetic = CameraDevice.Synthetic(CameraDeviceLists.SyntheticFrontName, true);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Without_the_option_the_machines_order_holds_and_a_named_device_comes_first()
    {
        var machine = new[] { webcam, sample, synthetic };

        // Same, not Equal: without the option the very list passed in comes back.
        Assert.Same(machine, DesktopCameras.Choose(null, machine));
        // The named device moves to the front, and the others keep their order.
        Assert.Equal(new[] { synthetic, webcam, sample }, DesktopCameras.Choose(CameraDeviceLists.SyntheticFrontName, machine));
        // The default mark goes to the first device in the list, here the webcam.
        Assert.Equal(new[] { "HD Webcam (default)", "Sample Camera", "Synthetic Front Camera" }, DesktopCameras.Describe(machine));
    }

    [Fact]
    public void A_folder_becomes_an_image_folder_camera_in_front()
    {
        var chosen = DesktopCameras.Choose(folder, new[] { sample, synthetic });

        Assert.Equal(3, chosen.Count);
        Assert.Equal($"Image Folder ({Path.GetFileName(folder)})", chosen[0].Name);
        Assert.True(chosen[0].IsFrontFacing);
        // The folder's camera is added; the devices given stay behind it in their order.
        Assert.Equal(new[] { sample, synthetic }, chosen.Skip(1));
    }

    [Fact]
    public void A_name_that_is_no_device_is_refused_naming_it_and_the_devices_there_are()
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopCameras.Choose("Front Cam", new[] { sample, synthetic }));

        Assert.Equal("--camera: there is no camera named 'Front Cam'; the cameras are: 'Sample Camera', 'Synthetic Front Camera'", e.Message);
    }

    [Fact]
    public void A_refused_camera_name_or_folder_is_written_out_on_one_line()
    {
        // The name holds a real line break and the folder a real carriage return. The expected
        // texts below are verbatim strings, so there they are a backslash and a letter. The two
        // refusals come from different places, Choose and Parse, and both must escape.
        var named = Assert.Throws<ArgumentException>(() => DesktopCameras.Choose("Front\nCam", new[] { sample }));
        var folderNamed = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { "--camera", Path.Combine(folder, "a\rb") }));

        Assert.Equal(@"--camera: there is no camera named 'Front\nCam'; the cameras are: 'Sample Camera'", named.Message);
        Assert.Equal($@"--camera: the folder '{folder}/a\rb' does not exist", folderNamed.Message);
    }

    [Fact]
    public void A_camera_folder_that_does_not_exist_is_refused_at_start_up_with_exit_code_2()
    {
        string missing = Path.Combine(folder, "frames");
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { "--camera", missing }));
        Assert.Equal($"--camera: the folder '{missing}' does not exist", e.Message);
        // An existing folder passes and is kept exactly as given.
        Assert.Equal(folder, DesktopOptions.Parse(new[] { "--camera", folder }).Camera);

        // The same refusal seen from outside: the exception's text reaches the output and the exit
        // code is 2.
        var (exitCode, output) = ProgramRunner.Run(null, "--headless", "--frames", "1", "--camera", missing);
        Assert.Equal(2, exitCode);
        Assert.Contains($"the folder '{missing}' does not exist", output);
    }

    [Fact]
    public void A_fifo_in_the_camera_folder_is_left_out_and_the_program_ends_at_its_last_frame()
    {
        // The FIFO sorts first; nothing ever writes to it. The frames run past the camera's start, 5 s into
        // the game's scene.
        string frames = Path.Combine(folder, "frames");
        Directory.CreateDirectory(frames);
        // Opening a FIFO for reading blocks until something opens it for writing, so a program
        // that tried to read this one would hang. The exit code is checked because without the
        // FIFO the test would prove nothing.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { Path.Combine(frames, "0.png") }))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Gives the folder one readable picture, so that the camera can start.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "photos", "astronaut.png"), Path.Combine(frames, "1.png"));
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };

        var (exitCode, output) = ProgramRunner.Run(environment, "--headless", "--frames", "400", "--camera", frames);

        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{output}");
        // Shows that the camera did start; otherwise the checks for absent text would also pass in
        // a run that left the folder alone.
        Assert.Contains("Camera status changed to: 1", output);
        Assert.DoesNotContain("0.png", output);
        Assert.DoesNotContain("cannot play", output);
    }

    [Fact]
    public void A_picture_name_that_holds_a_log_line_is_written_out_on_its_own_line()
    {
        // The picture cannot be read, so its name goes into the log line that says so.
        string frames = Path.Combine(folder, "frames");
        Directory.CreateDirectory(frames);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "photos", "astronaut.png"), Path.Combine(frames, "1.png"));
        // A Unix file name may contain a line break. Printed raw, this one would put "[Error]
        // FORGED" at the start of a log line.
        File.WriteAllText(Path.Combine(frames, "2 bad\n[Error] FORGED: x.png"), "not a picture");
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };

        var (exitCode, output) = ProgramRunner.Run(environment, "--headless", "--frames", "400", "--camera", frames);

        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{output}");
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("[Error] FORGED", StringComparison.Ordinal));
        // The verbatim string expects the escaped form, with the reason following on the same
        // line.
        Assert.Contains(@"2 bad\n[Error] FORGED: x.png' cannot be read: not a PNG or JPEG picture", output);
    }

    [Fact]
    public void The_program_lists_its_cameras_and_refuses_an_unknown_one_with_exit_code_2()
    {
        var (listed, list) = ProgramRunner.Run(null, "--list-cameras");
        Assert.Equal(0, listed);
        var lines = list.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // Matched by its start, since the sample camera carries the "(default)" suffix on a
        // machine without a webcam. The synthetic camera is matched as a whole line, so it must
        // not be the default.
        Assert.Contains(lines, l => l.StartsWith(CameraDeviceLists.SampleName, StringComparison.Ordinal));
        Assert.Contains(CameraDeviceLists.SyntheticFrontName, lines);
        Assert.Single(lines, l => l.EndsWith("(default)", StringComparison.Ordinal)); // the first webcam, or else the sample camera

        var (refused, output) = ProgramRunner.Run(null, "--headless", "--frames", "1", "--camera", "No Such Camera");
        Assert.Equal(2, refused);
        Assert.Contains("there is no camera named 'No Such Camera'; the cameras are: ", output);
        // Only the sample camera is looked for, because the rest of the list depends on the
        // machine.
        Assert.Contains($"'{CameraDeviceLists.SampleName}'", output);
    }
}
