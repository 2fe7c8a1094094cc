/* The exports of the stand-in pose library "wqzoltai" (C calling convention). */
#ifndef WQZOLTAI_H
#define WQZOLTAI_H

#include <stdint.h>

#if defined(_WIN32)
#define WQZOLTAI_API __declspec(dllexport)
#else
#define WQZOLTAI_API __attribute__((visibility("default")))
#endif

/* Entries of the output buffers of run_pose. */
#define WQZOLTAI_ENTRIES 80
/* The box buffer holds 96 entries of 5 values (x1, y1, x2, y2, fill ratio); only the first 80 are written. */
#define WQZOLTAI_BOX_VALUES 480
/* Values per entry in the keypoint buffer: 17 keypoints of (x, y, 0, score). */
#define WQZOLTAI_ENTRY_POINT_VALUES 68
#define WQZOLTAI_POINT_VALUES (WQZOLTAI_ENTRIES * WQZOLTAI_ENTRY_POINT_VALUES)
/* Values per input box of create_pose_box: x1, y1, x2, y2 in pixels of the frame as stored. */
#define WQZOLTAI_IN_BOX_VALUES 4
/* The pixel-format code of 8-bit RGBA frames, the only format the stand-in reads. */
#define WQZOLTAI_FORMAT_RGBA 2

/* Checks that both model files exist; reports at most top_n persons (0 to 80) per inference. 0 = the model
   exists; -1 = a file is missing; -2 = a path is null or top_n is negative. */
WQZOLTAI_API int32_t create_pose(const char *detModelPath, const char *poseModelPath, int32_t detThreadNum,
                                 int32_t poseThreadNum, int32_t top_n);

/* As create_pose, in the box-guided mode: each inference looks for one person inside each of the numBox
   caller's boxes (numBox × 4 floats at inBoxes, read at every inference, so the caller keeps them valid);
   the person found in box i is reported with identifier i. 0 = the model exists; -1 = a file is missing;
   -2 = a path or inBoxes is null or numBox lies outside 0 to 80. */
WQZOLTAI_API int32_t create_pose_box(const char *detModelPath, const char *poseModelPath, int32_t detThreadNum,
                                     int32_t poseThreadNum, int32_t numBox, const float *inBoxes);

/* Finds persons in an RGBA frame stored bottom row first. Entry j of the outputs is one person: boxes
   values 5j to 5j + 4, points values 68j to 68j + 67, ids value j (-1 for an entry without a person).
   Every entry from the number reported up to 80 gets identifier -1; boxes and points of those entries are
   left as they are. Coordinates are pixels of the frame as stored. Returns the number of persons
   reported, or a negative value when no model exists or an argument is unusable (outputs untouched). */
WQZOLTAI_API int32_t run_pose(const uint8_t *data, int32_t width, int32_t height, int32_t format, int64_t timestamp,
                              float *boxes, float *points, int32_t *ids);

#endif
