/*
 * Stand-in of the pose library "wqzoltai", written from scratch: no neural network and no model weights.
 *
 * The "model" is two files that must exist when a model is created. run_pose separates persons from the
 * background by a plain image method: the frame's first pixel (a bottom corner) gives the background
 * colour; a pixel whose red, green and blue differ from it by more than FOREGROUND_DISTANCE in sum is
 * foreground. Without boxes, runs of columns holding foreground (gaps up to 1/64 of the width bridged)
 * with at least MIN_PERSON_PIXELS foreground pixels are persons, reported from left to right with
 * identifiers 0, 1, ... In the box-guided mode, the foreground inside each caller's box is that box's
 * person. A person's box is the extent of its foreground; its 17 keypoints sit at fixed places of the
 * box, so the result depends on the picture only.
 */
#include "wqzoltai.h"
#include "keypoint_places.h"

#include <stdio.h>
#include <stdlib.h>

#define FOREGROUND_DISTANCE 60
#define MIN_PERSON_PIXELS 16
#define MAX_SIDE 16384
#define KEYPOINT_SCORE 0.9f

static int model_exists;
static int32_t report_limit;
static int32_t box_count;
static const float *guide_boxes;


/* A rectangle of stored pixels, inclusive. */
typedef struct {
    int32_t x1, y1, x2, y2;
} area;

static int file_exists(const char *path)
{
    FILE *file = fopen(path, "rb");
    if (file == NULL) {
        return 0;
    }
    fclose(file);
    return 1;
}

static int32_t create(const char *det, const char *pose, int32_t limit, const float *boxes)
{
    if (det == NULL || pose == NULL) {
        return -2;
    }
    if (!file_exists(det) || !file_exists(pose)) {
        return -1;
    }
    report_limit = limit;
    box_count = boxes != NULL ? limit : 0;
    guide_boxes = boxes;
    model_exists = 1;
    return 0;
}

WQZOLTAI_API int32_t create_pose(const char *detModelPath, const char *poseModelPath, int32_t detThreadNum,
                                 int32_t poseThreadNum, int32_t top_n)
{
    (void)detThreadNum;
    (void)poseThreadNum;
    if (top_n < 0) {
        return -2;
    }
    return create(detModelPath, poseModelPath, top_n > WQZOLTAI_ENTRIES ? WQZOLTAI_ENTRIES : top_n, NULL);
}

WQZOLTAI_API int32_t create_pose_box(const char *detModelPath, const char *poseModelPath, int32_t detThreadNum,
                                     int32_t poseThreadNum, int32_t numBox, const float *inBoxes)
{
    (void)detThreadNum;
    (void)poseThreadNum;
    if (inBoxes == NULL || numBox < 0 || numBox > WQZOLTAI_ENTRIES) {
        return -2;
    }
    return create(detModelPath, poseModelPath, numBox, inBoxes);
}

static int is_foreground(const uint8_t *data, int32_t width, int32_t x, int32_t y)
{
    const uint8_t *pixel = data + (((size_t)y * (size_t)width + (size_t)x) * 4u);
    int distance = abs(pixel[0] - data[0]) + abs(pixel[1] - data[1]) + abs(pixel[2] - data[2]);
    return distance > FOREGROUND_DISTANCE;
}

/* The extent of the foreground inside the search area; 0 when it has fewer than MIN_PERSON_PIXELS pixels. */
static int foreground_extent(const uint8_t *data, int32_t width, area search, area *found)
{
    long pixels = 0;
    area extent = {search.x2, search.y2, search.x1, search.y1};
    for (int32_t y = search.y1; y <= search.y2; y++) {
        for (int32_t x = search.x1; x <= search.x2; x++) {
            if (is_foreground(data, width, x, y)) {
                pixels++;
                extent.x1 = x < extent.x1 ? x : extent.x1;
                extent.x2 = x > extent.x2 ? x : extent.x2;
                extent.y1 = y < extent.y1 ? y : extent.y1;
                extent.y2 = y > extent.y2 ? y : extent.y2;
            }
        }
    }
    if (pixels < MIN_PERSON_PIXELS) {
        return 0;
    }
    *found = extent;
    return 1;
}

static void write_entry(area person, int32_t id, int32_t entry, float *boxes, float *points, int32_t *ids)
{
    float x1 = (float)person.x1;
    float x2 = (float)person.x2;
    float y1 = (float)person.y1;
    float y2 = (float)person.y2;
    float *box = boxes + ((size_t)entry * 5u);
    box[0] = x1;
    box[1] = y1;
    box[2] = x2;
    box[3] = y2;
    box[4] = 1.0f;
    float *keypoints = points + ((size_t)entry * WQZOLTAI_ENTRY_POINT_VALUES);
    for (int k = 0; k < KEYPOINTS; k++) {
        /* Stored bottom row first: the picture's top is the highest stored row. */
        keypoints[(4 * k)] = x1 + (keypoint_places[k][0] * (x2 - x1));
        keypoints[(4 * k) + 1] = y2 - (keypoint_places[k][1] * (y2 - y1));
        keypoints[(4 * k) + 2] = 0.0f;
        keypoints[(4 * k) + 3] = KEYPOINT_SCORE;
    }
    ids[entry] = id;
}

static int32_t clamp(float value, int32_t low, int32_t high)
{
    if (!(value >= (float)low)) {
        return low; /* also NaN */
    }
    return value > (float)high ? high : (int32_t)value;
}

WQZOLTAI_API int32_t run_pose(const uint8_t *data, int32_t width, int32_t height, int32_t format, int64_t timestamp,
                              float *boxes, float *points, int32_t *ids)
{
    (void)timestamp;
    if (!model_exists) {
        return -1;
    }
    if (data == NULL || boxes == NULL || points == NULL || ids == NULL || width <= 0 || height <= 0 ||
        width > MAX_SIDE || height > MAX_SIDE || format != WQZOLTAI_FORMAT_RGBA) {
        return -2;
    }

    int32_t reported = 0;
    area whole = {0, 0, width - 1, height - 1};
    if (guide_boxes != NULL) {
        for (int32_t i = 0; i < box_count; i++) {
            const float *in = guide_boxes + ((size_t)i * WQZOLTAI_IN_BOX_VALUES);
            area search = {clamp(in[0], 0, width - 1), clamp(in[1], 0, height - 1), clamp(in[2], 0, width - 1),
                           clamp(in[3], 0, height - 1)};
            area person;
            if (search.x1 <= search.x2 && search.y1 <= search.y2 && foreground_extent(data, width, search, &person)) {
                write_entry(person, i, reported++, boxes, points, ids);
            }
        }
    } else {
        int32_t bridge = width / 64 > 1 ? width / 64 : 1;
        int32_t x = 0;
        while (x < width && reported < report_limit) {
            int32_t first = -1;
            int32_t last = -1;
            int32_t gap = 0;
            for (; x < width; x++) {
                int column_has = 0;
                for (int32_t y = 0; y < height && !column_has; y++) {
                    column_has = is_foreground(data, width, x, y);
                }
                if (column_has) {
                    first = first < 0 ? x : first;
                    last = x;
                    gap = 0;
                } else if (first >= 0 && ++gap > bridge) {
                    break;
                }
            }
            if (first < 0) {
                break;
            }
            area search = {first, whole.y1, last, whole.y2};
            area person;
            if (foreground_extent(data, width, search, &person)) {
                write_entry(person, reported, reported, boxes, points, ids);
                reported++;
            }
        }
    }

    for (int32_t entry = reported; entry < WQZOLTAI_ENTRIES; entry++) {
        ids[entry] = -1;
    }
    return reported;
}
