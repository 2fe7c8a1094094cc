/*
 * Runs CameraManager in a CameraScene and checks the whole path: a write to
 * ServerData.cameraStatus opens the camera, frames pass to the pose worker, and its results come
 * back as records in the pose view space. The rest covers stopping, destruction, two managers at
 * once, and the static mapping and masking helpers on plain arrays. ServerData and
 * TypeEventSystem.Global are shared by the whole process, and the collection attribute keeps
 * classes of the same collection from running in parallel. The worker runs in real time, so tests
 * wait on conditions with FramesUntil, not on a number of frames.
 */
using Data;
using Engine;
using Pose;
using ZoltKit;

namespace Pose.Tests;

[Collection(nameof(NativeLibraryCollection))]
public sealed class CameraManagerTests
{
    [Fact]
    public void Status_1_opens_the_front_camera_and_publishes_the_real_persons_17_points_in_the_pose_view_space()
    {
        // The back camera comes first in the list, so taking the first device would fail the name
        // check below.
        var devices = new[] { CameraDevice.Synthetic("Back", false), CameraDevice.Synthetic("Front", true) };
        using var scene = new CameraScene(devices);
        Assert.Empty(scene.Records);
        Assert.Equal(CameraScene.Offset, scene.Manager.ViewOffsetX);

        // No frame runs between this write and the checks below: the camera is opened, and the
        // preview published, inside the setter.
        ServerData.cameraStatus = 1;
        Assert.Equal("Front", ServerData.webCamTexture!.Device!.Name);
        Assert.True(ServerData.webCamTexture.IsPlaying);
        Assert.Same(scene.Manager.getTexture(), ServerData.texture2D);
        Assert.Equal((1280, 720), (ServerData.texture2D!.Width, ServerData.texture2D.Height));

        scene.FramesUntil(() => scene.Records.Count >= 3);
        Assert.Empty(scene.Records[0]); // the first record carries the result before the first inference
        Assert.All(scene.Records.Skip(1), r => Assert.Equal(17, r.Single().Count));
        Assert.Contains("wq=========Camera status changed to: 1", scene.Pose.Texts);
        Assert.Contains("wq==========start  pose model   det  number  is 1", scene.Pose.Texts);
    }

    [Fact]
    public void The_astronaut_photo_as_camera_reaches_the_game_at_its_checked_places_in_the_pose_view_space()
    {
        using var scene = new CameraScene(photo: Photos.Astronaut);
        ServerData.cameraStatus = 1;
        // The score is part of the condition because a record can hold one person whose points are
        // all zero, as the line drawing test shows; waiting for a count alone could stop too
        // early.
        scene.FramesUntil(() => scene.Records.Count >= 3 && scene.Records[^1].Count == 1 && scene.Records[^1][0][0].Score > 0);

        var person = scene.Records[^1].Single();
        Assert.Equal(17, person.Count);
        const float size = 512;
        // The photo is 512 pixels square and the view 1920 by 1080, so the scales are 3.75 and
        // 2.109375. A point at x = 256, y = 128 from the top is expected at 40 + 3.75 * 256 = 1000
        // and 384 * 2.109375 = 810.
        float scaleX = 1920 / size;
        float scaleY = 1080 / size;
        foreach (var (k, x, y) in Photos.AstronautPlaces)
        {
            // The photo's point (x, y from the top) is stored at row 512 − y; the view mirrors x and keeps y up.
            float viewX = CameraScene.Offset + (scaleX * (size - x));
            float viewY = (size - y) * scaleY;
            var point = person[k];
            Assert.InRange(point.Score, 0.5f, 1f);
            // The tolerance is six photo pixels, which is 22.5 view units across but only about
            // 12.7 up, because the square photo is stretched unevenly.
            Assert.InRange(point.Pos.X, viewX - (6 * scaleX), viewX + (6 * scaleX));
            Assert.InRange(point.Pos.Y, viewY - (6 * scaleY), viewY + (6 * scaleY));
            Assert.Equal(0, point.Pos.Z);
        }

        Assert.True(person[(int)posenetJointPoint.nose].Pos.Y > person[(int)posenetJointPoint.rightShoulder].Pos.Y, "y-up: the nose above the shoulders");
    }

    [Fact]
    public void A_line_drawing_of_a_stick_figure_reaches_the_game_as_nobody_all_zeros()
    {
        using var scene = new CameraScene(photo: CameraScene.LineFigures);
        ServerData.cameraStatus = 1;
        // Without a delivered picture, zeros would prove nothing about the drawing, so the wait
        // also needs PictureCount to be above 0.
        scene.FramesUntil(() => scene.Records.Count >= 3 && ServerData.webCamTexture!.PictureCount > 0);
        Assert.Contains(new Color32(20, 20, 20, 255), scene.Manager.getTexture()!.GetPixels32()); // the drawing is in view
        Assert.All(scene.Records.Skip(1), r => Assert.All(r.Single(), p =>
        {
            Assert.Equal(0f, p.Score);
            // A zero keypoint does not land at the view's origin: mirroring puts x = 0 at the
            // right edge, 40 + 1920 = 1960. Code that looks for "nobody" should therefore go by
            // the score, not the position.
            Assert.Equal(new System.Numerics.Vector3(CameraScene.Offset + 1920, 0, 0), p.Pos);
        }));
    }

    /// <summary>
    /// A request for 3 is cut to 2, and 0 gives records with an empty list, not an absence of
    /// records.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(0, 0)]
    public void The_published_person_count_follows_detPoseNumber_up_to_the_two_the_back_end_fills(int count, int published)
    {
        using var scene = new CameraScene(CameraDeviceLists.TwoFigures());
        ServerData.detPoseNumber = count;
        ServerData.cameraStatus = 1;
        scene.FramesUntil(() => scene.Records.Count >= 4);
        // The first record is skipped since it is sent before any inference and holds nobody
        // whatever the count.
        Assert.All(scene.Records.Skip(1), r => Assert.Equal(published, r.Count));
    }

    [Fact]
    public void Status_0_stops_camera_and_worker_and_a_later_1_does_not_start_them_again()
    {
        using var scene = new CameraScene();
        ServerData.cameraStatus = 1;
        scene.FramesUntil(() => scene.Records.Count >= 2);
        var feed = ServerData.webCamTexture!;
        var worker = scene.Manager.PoseBackEnd!;

        ServerData.cameraStatus = 0;
        Assert.False(feed.IsPlaying);
        Assert.False(worker.IsWorkerAlive);
        // A stopped worker must also report that it takes no input, or the manager could hand it a
        // frame that nobody reads.
        Assert.False(worker.IsInput());
        // Stopping leaves the feed in ServerData, so a non-null webCamTexture does not mean that
        // the camera is playing.
        Assert.Same(feed, ServerData.webCamTexture);
        int records = scene.Records.Count;

        ServerData.cameraStatus = 1;
        // Ten frames give a wrongly restarted camera or worker the chance to show itself as a
        // playing feed or an extra record.
        scene.World.Frames(10);
        Assert.False(feed.IsPlaying);
        Assert.Equal(records, scene.Records.Count);
        Assert.Same(worker, scene.Manager.PoseBackEnd);
    }

    [Fact]
    public void Without_a_front_facing_device_the_default_device_is_used_without_a_message()
    {
        using var scene = new CameraScene(CameraDeviceLists.NoFrontFacing());
        ServerData.cameraStatus = 1;
        Assert.Equal(CameraDeviceLists.SyntheticBackName, ServerData.webCamTexture!.Device!.Name);
        Assert.True(ServerData.webCamTexture.IsPlaying);
        // Falling back to the default device counts as normal, so nothing above Info level may be
        // logged.
        Assert.DoesNotContain(scene.Pose.Test.Log.Lines, l => l.Kind != LogKind.Info);
    }

    [Fact]
    public void Destroy_releases_camera_and_worker_and_tells_the_other_observers_status_0()
    {
        using var scene = new CameraScene();
        var other = new StatusRecorder();
        ServerData.RegisterObserver(other);
        ServerData.cameraStatus = 1;
        scene.FramesUntil(() => scene.Records.Count >= 2);
        // Both references are taken before the destruction so that the objects themselves can be
        // examined afterwards.
        var feed = ServerData.webCamTexture!;
        var worker = scene.Manager.PoseBackEnd!;

        scene.World.Destroy(scene.ManagerObject);
        scene.World.Frame();

        Assert.True(feed.IsDisposed);
        Assert.False(worker.IsWorkerAlive);
        Assert.True(worker.IsDisposed);
        Assert.Equal(0, ServerData.cameraStatus);
        // The second observer sees the manager's own reset to 0 as an ordinary change, after the 1
        // set by the test.
        Assert.Equal(new[] { 1, 0 }, other.Seen);
        // The destroyed manager must not react to its own reset: its text for status 0 would show
        // that it was still being notified.
        Assert.DoesNotContain("wq=========Camera status changed to: 0", scene.Pose.Texts);
    }

    [Fact]
    public void Destroyed_without_a_camera_ever_opened_still_sets_status_0()
    {
        using var scene = new CameraScene();
        var other = new StatusRecorder();
        ServerData.RegisterObserver(other);
        // Status 5 is passed on to observers but opens no camera, as the null webCamTexture at the
        // end confirms. The reset to 0 therefore does not depend on a camera having been opened.
        ServerData.cameraStatus = 5;
        scene.World.Destroy(scene.ManagerObject);
        scene.World.Frame();
        Assert.Equal(0, ServerData.cameraStatus);
        Assert.Equal(new[] { 5, 0 }, other.Seen);
        Assert.Null(ServerData.webCamTexture);
    }

    [Fact]
    public void GetWebCamTexture_answers_none_before_the_start_then_the_preview_and_a_request_without_callback_is_ignored()
    {
        using var scene = new CameraScene();
        var answers = new List<Texture?>();
        TypeEventSystem.Global.Send(new GetWebCamTexture { ac = t => answers.Add(t) });
        ServerData.cameraStatus = 1;
        // This request has no callback. It must neither throw nor add an answer, which is why two
        // answers are expected from three requests.
        TypeEventSystem.Global.Send(new GetWebCamTexture());
        TypeEventSystem.Global.Send(new GetWebCamTexture { ac = t => answers.Add(t) });

        Assert.Equal(2, answers.Count);
        Assert.Null(answers[0]);
        Assert.Same(scene.Manager.getTexture(), answers[1]);
    }

    [Fact]
    public void Without_MoveNetHelper_the_offset_is_0_with_a_warning_and_the_manager_goes_on()
    {
        using var scene = new CameraScene(withHelper: false);
        Assert.Equal(0, scene.Manager.ViewOffsetX);
        Assert.Contains(scene.Pose.Test.Log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("MoveNetHelper", StringComparison.Ordinal));
        ServerData.cameraStatus = 1;
        // Reaching a record with one person is the check here: detection has to work without the
        // helper, just with offset 0.
        scene.FramesUntil(() => scene.Records.Count >= 3 && scene.Records[^1].Count == 1);
    }

    [Fact]
    public void The_preview_texture_receives_the_camera_picture()
    {
        using var scene = new CameraScene();
        ServerData.cameraStatus = 1;
        var feed = ServerData.webCamTexture!;
        // The first pictures are copied by the manager, the later ones come copied from the camera's thread.
        for (long seen = 0; seen < 5;)
        {
            scene.World.Frame();
            if (feed.HasNewPicture)
            {
                seen++;
                Assert.Equal(feed.Texture!.GetPixels32(), scene.Manager.getTexture()!.GetPixels32());
            }
        }
    }

    /// <summary>
    /// The coordinates are truncated toward zero before scaling: 100.7 becomes 100 and (1280 - 100)
    /// * 1.5 = 1770. In the last row -0.9 becomes 0 and gives 1280 * 1.5 + 40 = 1960, where
    /// rounding down to -1 would give 1961.5.
    /// </summary>
    [Theory]
    [InlineData(100.7f, 200.9f, 0.8f, 0f, 1770f, 300f)]
    [InlineData(0f, 0f, 0f, 0f, 1920f, 0f)]
    [InlineData(1280f, 720f, 1f, 40f, 40f, 1080f)]
    [InlineData(-0.9f, 10.5f, 0.5f, 40f, 1960f, 15f)]
    public void A_keypoint_maps_into_the_pose_view_space_mirrored_and_truncated(float x, float y, float score, float offset, float viewX, float viewY)
    {
        // The array holds 17 keypoints of three values in the order x, y, score, so keypoint 1
        // occupies indices 3 to 5.
        var p = new float[51];
        p[3] = x;
        p[4] = y;
        p[5] = score;
        var point = CameraManager.ToPosePoint(p, 1, offset, 1.5f, 1.5f, 1280);
        Assert.Equal(score, point.Score);
        Assert.Equal(new System.Numerics.Vector3(viewX, viewY, 0), point.Pos);
    }

    /// <summary>
    /// Both edges of the kept band are inclusive. Of 1280 columns, one person keeps 426 to 853 (428
    /// columns) and two keep 128 to 1152 (1025 columns).
    /// </summary>
    [Theory]
    [InlineData(1, 425, 426, 853, 854)]
    [InlineData(2, 127, 128, 1152, 1153)]
    public void The_mask_blacks_out_the_side_columns_and_keeps_alpha(int persons, int lastBlackLeft, int firstKept, int lastKept, int firstBlackRight)
    {
        const int width = 1280;
        const int height = 2;
        // Alpha starts at 200 like the colours, so a masked pixel of 0, 0, 0, 200 shows that only
        // the colours were cleared.
        var frame = Enumerable.Repeat((byte)200, width * height * 4).ToArray();
        CameraManager.MaskTexture(frame, width, height, persons);
        // The second row shows that the band is measured from the start of each row and not from
        // the start of the buffer.
        for (int row = 0; row < height; row++)
        {
            Assert.Equal(new byte[] { 0, 0, 0, 200 }, Pixel(frame, width, 0, row));
            Assert.Equal(new byte[] { 0, 0, 0, 200 }, Pixel(frame, width, lastBlackLeft, row));
            Assert.Equal(new byte[] { 200, 200, 200, 200 }, Pixel(frame, width, firstKept, row));
            Assert.Equal(new byte[] { 200, 200, 200, 200 }, Pixel(frame, width, lastKept, row));
            Assert.Equal(new byte[] { 0, 0, 0, 200 }, Pixel(frame, width, firstBlackRight, row));
        }
    }

    /// <summary>
    /// Only the counts 1 and 2 have a band; with 0 or 3 the frame has to come back byte for byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_mask_keeps_every_column_for_other_counts(int persons)
    {
        var frame = Enumerable.Repeat((byte)200, 64 * 4).ToArray();
        CameraManager.MaskTexture(frame, 64, 1, persons);
        Assert.All(frame, b => Assert.Equal(200, b));
    }

    /// <summary>
    /// MaskTexture serves as the reference for DetectionFrame.Write, so a change to the band must
    /// be made in both. The width 37 divides by neither 3 nor 10 and tests the rounding of the
    /// edges, and 37 * 5 = 185 pixels is an odd count.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(37, 5, 1)]
    [InlineData(37, 5, 2)]
    [InlineData(37, 5, 3)]
    public void The_detection_frame_written_in_one_pass_equals_the_copy_masked_afterwards(int width, int height, int persons)
    {
        var picture = new byte[width * height * 4];
        // The seed depends only on the row's values, so a failing case repeats with the same
        // bytes.
        new Random(width + persons).NextBytes(picture);
        var expected = picture.ToArray();
        CameraManager.MaskTexture(expected, width, height, persons);

        // The frame at an odd offset in a larger buffer, filled with other bytes first, as an unaligned target.
        var buffer = Enumerable.Repeat((byte)7, picture.Length + 3).ToArray();
        DetectionFrame.Write(picture, buffer.AsSpan(1, picture.Length), width, height, persons);
        Assert.Equal(expected, buffer.AsSpan(1, picture.Length).ToArray());
        // One byte before the target and two after it keep their 7, so a write outside the span is
        // noticed.
        Assert.Equal(7, buffer[0]);
        Assert.Equal(new byte[] { 7, 7 }, buffer[^2..]);
    }

    [Fact]
    public void With_the_mask_on_the_detection_frame_is_masked_but_the_preview_is_not()
    {
        using var scene = new CameraScene();
        ServerData.cameraPreviewMask = true;
        ServerData.cameraStatus = 1;
        scene.FramesUntil(() => scene.Records.Count >= 2 && ServerData.webCamTexture!.PictureCount > 0);
        var preview = scene.Manager.getTexture()!;
        // Pixel (0, 0) lies in the masked side band, so black here would mean that the mask had
        // reached the preview.
        Assert.NotEqual(new Color32(0, 0, 0, 255), preview.GetPixel(0, 0));

        // The frame the worker reads: columns 0 to 425 and 854 to 1279 black (alpha kept), the middle as in the preview.
        var handed = scene.Manager.PoseBackEnd!.FrameBuffer;
        Assert.Equal(1280 * 720 * 4, handed.Length);
        // The two black samples are the inner edges of the bands, column 425 in the first row and
        // column 854 in the last; column 640 is in the middle of the kept part.
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, handed.Slice(425 * 4, 4).ToArray());
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, handed.Slice(((719 * 1280) + 854) * 4, 4).ToArray());
        Assert.NotEqual(new byte[] { 0, 0, 0, 255 }, handed.Slice(640 * 4, 4).ToArray());
    }

    [Fact]
    public void With_drawing_on_the_detections_appear_in_the_preview_texture_at_the_persons_keypoints()
    {
        using var scene = new CameraScene(photo: Photos.Astronaut);
        ServerData.isDrawPoseOnView = true;
        ServerData.cameraStatus = 1;
        scene.FramesUntil(() => scene.Records.Count >= 3 && scene.Records[^1].Count == 1 && scene.Records[^1][0][0].Score > 0);
        scene.World.Frame();
        var preview = scene.Manager.getTexture()!;
        var (_, noseX, noseY) = Photos.AstronautPlaces[0];
        var near = new List<Color32>();
        for (int dy = -6; dy <= 6; dy++)
        {
            for (int dx = -6; dx <= 6; dx++)
            {
                // The preview stores its rows from the bottom, so the nose's y from the top is
                // turned into 512 - y. The search covers 13 by 13 pixels, as the detected nose may
                // lie a few pixels from the checked place.
                near.Add(preview.GetPixel((int)noseX + dx, 512 - (int)noseY + dy));
            }
        }

        Assert.Contains(new Color32(0, 255, 0, 255), near); // the nose's disc
        Assert.Contains(new Color32(0, 0, 255, 255), preview.GetPixels32()); // box and skeleton lines
    }

    [Fact]
    public void With_drawing_on_each_new_picture_gets_the_drawing_again_and_a_frame_with_nothing_new_leaves_the_preview_alone()
    {
        using var scene = new CameraScene(photo: Photos.Astronaut);
        ServerData.isDrawPoseOnView = true;
        ServerData.cameraStatus = 1;
        scene.FramesUntil(() => scene.Records.Count >= 3 && scene.Records[^1].Count == 1 && scene.Records[^1][0][0].Score > 0);
        var feed = ServerData.webCamTexture!;
        var preview = scene.Manager.getTexture()!;
        var blue = new Color32(0, 0, 255, 255);
        int newPictures = 0;
        int quietFrames = 0;
        for (int i = 0; i < 40; i++)
        {
            int records = scene.Records.Count;
            // The version is read before the frame, so comparing it afterwards tells whether this
            // one frame changed the preview.
            int version = preview.Version;
            scene.World.Frame();
            Assert.Contains(blue, preview.GetPixels32());
            if (feed.HasNewPicture)
            {
                newPictures++;
                Assert.NotEqual(version, preview.Version);
                Assert.DoesNotContain(blue, feed.Texture!.GetPixels32()); // the camera's own picture stays raw
            }
            else if (scene.Records.Count == records)
            {
                quietFrames++;
                Assert.Equal(version, preview.Version); // not drawn (nor uploaded) again
            }
        }

        // Both kinds of frame must have occurred, or the checks inside the loop would have passed
        // without testing anything.
        Assert.True(newPictures > 0 && quietFrames > 0, $"{newPictures} new pictures, {quietFrames} quiet frames");
    }

    /// <summary>
    /// The picture never changes, so the records may not either. Had a hand-off taken its pixels
    /// from the preview with the drawing on it, the lines over the person could shift the
    /// keypoints.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_drawing_on_a_still_picture_gives_identical_records_also_from_hand_offs_without_a_new_picture(bool mask)
    {
        // The world runs 60 frames a second and the camera 30 pictures, so every other frame brings no new
        // picture while the preview carries the drawing of the frame before.
        using var scene = new CameraScene(photo: Photos.Astronaut);
        ServerData.isDrawPoseOnView = true;
        ServerData.cameraPreviewMask = mask;
        ServerData.cameraStatus = 1;
        var feed = ServerData.webCamTexture!;
        int staleHandOffs = 0;
        int first = -1;
        while (staleHandOffs < 8 || scene.Records.Count < first + 20)
        {
            int records = scene.Records.Count;
            scene.World.Frame();
            // The records > 0 test keeps the index from the end off an empty list. From then on,
            // first stays at the earliest record with a detected person, the one all later records
            // are compared with.
            if (first < 0 && records > 0 && scene.Records[^1].Count == 1 && scene.Records[^1][0][0].Score > 0)
            {
                first = scene.Records.Count - 1;
            }

            // Counts the hand-offs of interest: a record came in during a frame without a new
            // picture. Eight are required, so that the comparison below really covers them.
            staleHandOffs += first >= 0 && scene.Records.Count > records && !feed.HasNewPicture ? 1 : 0;
            // Ends the loop with a clear failure if records keep coming but a person is never
            // found.
            Assert.True(scene.Records.Count < 2000, "too few records with a person");
        }

        var expected = scene.Records[first].Single();
        Assert.Contains(new Color32(0, 0, 255, 255), scene.Manager.getTexture()!.GetPixels32()); // drawn
        Assert.All(scene.Records.Skip(first), r => Assert.Equal(
            expected.Select(p => (p.Score, p.Pos)),
            r.Single().Select(p => (p.Score, p.Pos))));
    }

    [Fact]
    public void Each_of_two_managers_releases_only_the_camera_it_opened()
    {
        using var scene = new CameraScene();
        var second = scene.World.CreateObject("SecondCameraManager");
        var secondManager = second.AddComponent<CameraManager>();
        scene.World.Frame();
        // Calling StartAIPreview directly fixes the order of opening. ServerData.webCamTexture
        // holds just the latest feed, so each one is read right after its manager opened it.
        scene.Manager.StartAIPreview();
        var firstFeed = ServerData.webCamTexture!;
        secondManager.StartAIPreview();
        var secondFeed = ServerData.webCamTexture!;
        Assert.NotSame(firstFeed, secondFeed);
        scene.World.Frame();

        scene.World.Destroy(scene.ManagerObject);
        scene.World.Frame();
        Assert.True(firstFeed.IsDisposed);
        Assert.False(firstFeed.IsPlaying);
        // The first manager may clear the shared reference only if it still points to its own
        // feed; here it points to the second one's.
        Assert.Same(secondFeed, ServerData.webCamTexture);
        Assert.False(secondFeed.IsDisposed);
        Assert.True(secondFeed.IsPlaying);

        scene.World.Destroy(second);
        scene.World.Frame();
        Assert.True(secondFeed.IsDisposed);
        Assert.Null(ServerData.webCamTexture);
    }

    [Fact]
    public void A_second_manager_runs_without_a_back_end_and_its_stop_leaves_the_first_ones_detection()
    {
        using var scene = new CameraScene(photo: Photos.Astronaut);
        var second = scene.World.CreateObject("SecondCameraManager");
        var secondManager = second.AddComponent<CameraManager>();
        scene.World.Frame();
        ServerData.cameraStatus = 1;

        Assert.NotNull(scene.Manager.PoseBackEnd);
        Assert.Null(secondManager.PoseBackEnd);
        Assert.Single(scene.Pose.Test.Log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("without pose detection", StringComparison.Ordinal));
        // The second manager still has a preview: losing the back-end costs it the detection, not
        // the camera picture.
        Assert.NotNull(secondManager.getTexture());
        scene.FramesUntil(() => scene.Records.Count >= 3 && scene.Records[^1].Count == 1 && scene.Records[^1][0][0].Score > 0);

        secondManager.StopCamera();
        // Only records from after the stop count, since earlier ones would look right even if the
        // stop had harmed the first manager's model.
        int before = scene.Records.Count;
        scene.FramesUntil(() => scene.Records.Count >= before + 3);
        // The first manager still sees the astronaut (her nose scores about 0.5); a released model would give zeros.
        Assert.All(scene.Records.Skip(before), r => Assert.InRange(r.Single()[(int)posenetJointPoint.nose].Score, 0.3f, 1f));
    }

    [Fact]
    public void Disposing_the_world_ends_the_worker_and_releases_the_camera()
    {
        using var scene = new CameraScene();
        ServerData.cameraStatus = 1;
        scene.FramesUntil(() => scene.Records.Count >= 2);
        var feed = ServerData.webCamTexture!;
        var worker = scene.Manager.PoseBackEnd!;

        // The using statement disposes the scene again at the end, which calls PoseWorld.Dispose a
        // second time, so that method has to tolerate repeated calls.
        scene.Pose.Dispose(); // the world goes without its objects being destroyed first
        Assert.False(worker.IsWorkerAlive);
        Assert.True(worker.IsDisposed);
        Assert.True(feed.IsDisposed);
        Assert.False(feed.IsPlaying);
    }

    /// <summary>
    /// Copies the four bytes of one pixel from a frame stored row by row: column 854 of row 1 at
    /// width 1280 starts at byte (1280 + 854) * 4 = 8536.
    /// </summary>
    private static byte[] Pixel(byte[] frame, int width, int x, int row) => frame.AsSpan(((row * width) + x) * 4, 4).ToArray();

    /// <summary>
    /// Keeps each notified status in order, repeats included, so a test can compare the whole
    /// sequence and notice an extra notification.
    /// </summary>
    private sealed class StatusRecorder : ICameraStatusObserver
    {
        public List<int> Seen { get; } = new();

        public void OnCameraStatusChanged(int newStatus) => Seen.Add(newStatus);
    }
}
