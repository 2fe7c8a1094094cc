/*
 * Stand-in of the pose library "wqncnn", written from scratch: no neural network and no model weights.
 *
 * The "model" is four files that must exist when create_pose is called. run_pose estimates persons by a
 * plain image method: the colour of the frame's first pixel (a bottom corner) is taken as the background;
 * every pixel whose colour differs from it by more than FOREGROUND_DISTANCE (sum of the red, green and
 * blue differences) is foreground. Columns that hold foreground form runs (gaps narrower than 1/64 of the
 * width are bridged); each run of at least MIN_PERSON_PIXELS foreground pixels is a person. The largest
 * runs (at most maxPose, at most 2) are reported from left to right: the box is the run's extent, and the
 * 17 keypoints sit at fixed places of the box, so the result depends on the picture only. Coordinates
 * are pixels of the frame as stored: x from the first column, y from the first stored row.
 */
#include "wqncnn.h"
#include "keypoint_places.h"

#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define FOREGROUND_DISTANCE 60
#define MIN_PERSON_PIXELS 16
#define MAX_SIDE 16384
#define KEYPOINT_SCORE 0.9f

static int model_exists;
static float kept_det_threshold;
static float kept_nms_threshold;


typedef struct {
    int32_t first_column;
    int32_t last_column;
    long pixels;
} column_run;

static int file_exists(const char *path)
{
    FILE *file = fopen(path, "rb");
    if (file == NULL) {
        return 0;
    }
    fclose(file);
    return 1;
}

WQNCNN_API int32_t create_pose(const char *det_bin_path, const char *det_param_path,
                               const char *pose_bin_path, const char *pose_param_path,
                               float det_threshold, float nms_threshold)
{
    if (det_bin_path == NULL || det_param_path == NULL || pose_bin_path == NULL || pose_param_path == NULL) {
        return -2;
    }
    if (!file_exists(det_bin_path) || !file_exists(det_param_path) || !file_exists(pose_bin_path) ||
        !file_exists(pose_param_path)) {
        return -1;
    }
    kept_det_threshold = det_threshold;
    kept_nms_threshold = nms_threshold;
    model_exists = 1;
    return 0;
}

static int is_foreground(const uint8_t *pixel, const uint8_t *background)
{
    int distance = abs(pixel[0] - background[0]) + abs(pixel[1] - background[1]) + abs(pixel[2] - background[2]);
    return distance > FOREGROUND_DISTANCE;
}

static void write_person(const uint8_t *data, int32_t width, int32_t height, int32_t flip_y,
                         const column_run *run, float *block)
{
    const uint8_t *background = data;
    int32_t low_row = height;
    int32_t high_row = -1;
    for (int32_t row = 0; row < height; row++) {
        const uint8_t *line = data + ((size_t)row * (size_t)width * 4u);
        for (int32_t column = run->first_column; column <= run->last_column; column++) {
            if (is_foreground(line + ((size_t)column * 4u), background)) {
                if (row < low_row) {
                    low_row = row;
                }
                high_row = row;
                break;
            }
        }
    }

    /* y is reported in the frame's stored row order. With flipY the frame is stored bottom row first, so
       the picture's top (where the head is) is the highest stored row; without it, the lowest. */
    float y1 = (float)low_row;
    float y2 = (float)high_row;
    float x1 = (float)run->first_column;
    float x2 = (float)run->last_column;
    float box_width = x2 - x1;
    float box_height = y2 - y1;
    float area = (box_width + 1.0f) * (box_height + 1.0f);

    block[0] = x1;
    block[1] = y1;
    block[2] = x2;
    block[3] = y2;
    block[4] = (float)run->pixels / area;
    for (int k = 0; k < KEYPOINTS; k++) {
        float fx = keypoint_places[k][0];
        float fy = keypoint_places[k][1];
        block[5 + (3 * k)] = x1 + (fx * box_width);
        block[5 + (3 * k) + 1] = flip_y ? y2 - (fy * box_height) : y1 + (fy * box_height);
        block[5 + (3 * k) + 2] = KEYPOINT_SCORE;
    }
}

WQNCNN_API int32_t run_pose(const uint8_t *data, int32_t width, int32_t height, int32_t format,
                            int32_t maxPose, float *points, int32_t flipY)
{
    if (!model_exists) {
        return -1;
    }
    if (data == NULL || points == NULL || width <= 0 || height <= 0 || width > MAX_SIDE || height > MAX_SIDE ||
        format != WQNCNN_FORMAT_RGBA) {
        return -2;
    }
    int32_t wanted = maxPose < 0 ? 0 : (maxPose > WQNCNN_MAX_PERSONS ? WQNCNN_MAX_PERSONS : maxPose);
    if (wanted == 0) {
        return 0;
    }

    long *column_pixels = calloc((size_t)width, sizeof(long));
    if (column_pixels == NULL) {
        return -3;
    }
    const uint8_t *background = data;
    for (int32_t row = 0; row < height; row++) {
        const uint8_t *line = data + ((size_t)row * (size_t)width * 4u);
        for (int32_t column = 0; column < width; column++) {
            if (is_foreground(line + ((size_t)column * 4u), background)) {
                column_pixels[column]++;
            }
        }
    }

    /* The two largest runs, kept in order of size. */
    column_run best[WQNCNN_MAX_PERSONS];
    int found = 0;
    int32_t bridge = width / 64 > 1 ? width / 64 : 1;
    int32_t column = 0;
    while (column < width) {
        if (column_pixels[column] == 0) {
            column++;
            continue;
        }
        column_run run = {column, column, 0};
        int32_t gap = 0;
        for (; column < width; column++) {
            if (column_pixels[column] > 0) {
                run.last_column = column;
                run.pixels += column_pixels[column];
                gap = 0;
            } else if (++gap > bridge) {
                break;
            }
        }
        if (run.pixels < MIN_PERSON_PIXELS) {
            continue;
        }
        int place = found < wanted ? found : wanted;
        while (place > 0 && best[place - 1].pixels < run.pixels) {
            if (place < wanted) {
                best[place] = best[place - 1];
            }
            place--;
        }
        if (place < wanted) {
            best[place] = run;
            if (found < wanted) {
                found++;
            }
        }
    }
    free(column_pixels);

    if (found == 2 && best[1].first_column < best[0].first_column) {
        column_run first = best[1];
        best[1] = best[0];
        best[0] = first;
    }
    for (int person = 0; person < found; person++) {
        write_person(data, width, height, flipY, &best[person], points + ((size_t)person * WQNCNN_PERSON_VALUES));
    }
    return found;
}

WQNCNN_API int32_t stop_pose(void)
{
    model_exists = 0;
    return 0;
}
