/* The exports of the pose library "wqzoltai" (C calling convention). */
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
/* The box buffer holds 96 entries of 5 values (x1, y1, x2, y2, person score); only the first 80 are written. */
#define WQZOLTAI_BOX_VALUES 480
/* Values per entry in the keypoint buffer: 17 keypoints of (x, y, 0, score). */
#define WQZOLTAI_ENTRY_POINT_VALUES 68
#define WQZOLTAI_POINT_VALUES (WQZOLTAI_ENTRIES * WQZOLTAI_ENTRY_POINT_VALUES)
/* Values per input box of create_pose_box: x1, y1, x2, y2 (float32) in pixels of the frame as stored (the
   coordinates run_pose reports, so a reported box can be handed back as it is). */
#define WQZOLTAI_IN_BOX_VALUES 4
/* Identifiers of persons found without boxes run from 0 to WQZOLTAI_IDENTIFIERS - 1. */
#define WQZOLTAI_IDENTIFIERS 10
/* The pixel-format code of 8-bit RGBA frames, the only format the library reads. */
#define WQZOLTAI_FORMAT_RGBA 2

/* Loads the multi-person model (detModelPath, run with detThreadNum intra-op threads), which finds persons
   and their boxes, and the single-person model (poseModelPath, poseThreadNum threads), which refines each
   person's keypoints inside its box; both converted ONNX files. Reports at most top_n persons (0 to 80, and
   never more than the 10 identifiers) per inference. 0 = the model exists; -1 = a file is missing or
   unreadable; -2 = a path is null or top_n is negative; -3 = a file is not a model of the expected inputs
   and outputs; -4 = the runtime cannot be used. A model loaded before is released first, also when the new
   one fails; the persons followed so far are forgotten. */
WQZOLTAI_API int32_t create_pose(const char *detModelPath, const char *poseModelPath, int32_t detThreadNum,
                                 int32_t poseThreadNum, int32_t top_n);

/* As create_pose, in the box-guided mode: each inference runs the single-person model inside each of the
   numBox caller's boxes (numBox × 4 float32 at inBoxes, x1, y1, x2, y2 in pixels of the frame as stored,
   read at every inference, so the caller keeps them valid and may move them); the person found in box i is
   reported with identifier i, its box being the caller's box limited to the frame and its fifth value the
   mean keypoint score. A box that is empty, not finite or wholly outside the frame, or in which fewer than
   5 keypoints score 0.3 or more (see wqzoltai.c), reports nobody. 0 = the model exists;
   -1, -3, -4 as create_pose; -2 = a path or inBoxes is null or numBox lies outside 0 to 80. */
WQZOLTAI_API int32_t create_pose_box(const char *detModelPath, const char *poseModelPath, int32_t detThreadNum,
                                     int32_t poseThreadNum, int32_t numBox, const float *inBoxes);

/* Finds persons in an RGBA frame stored bottom row first. Entry j of the outputs is one person: boxes
   values 5j to 5j + 4 (x1 <= x2, y1 <= y2, then the person score), points values 68j to 68j + 67, ids
   value j. Without boxes, entries come highest person score first and each person keeps its identifier
   (0 to 9) from frame to frame while its box overlaps its box of the frame before; a new person gets the
   lowest identifier not in use. Every entry from the number reported up to 80 gets identifier -1; boxes
   and points of those entries are left as they are. Coordinates are pixels of the frame as stored (x from
   the first column, y from the first stored row, so y grows towards the picture's top). Returns the number
   of persons reported, or a negative value when no model exists, an argument is unusable or the run
   failed (outputs untouched). */
WQZOLTAI_API int32_t run_pose(const uint8_t *data, int32_t width, int32_t height, int32_t format, int64_t timestamp,
                              float *boxes, float *points, int32_t *ids);

#endif
