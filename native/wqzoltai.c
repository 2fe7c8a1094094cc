/*
 * The pose library "wqzoltai": persons with identifiers in a camera frame, through ONNX Runtime. Without
 * boxes it works in two stages as "wqncnn" does (the multi-person model finds persons and boxes, the
 * single-person model refines each person's keypoints inside its box) and follows the persons from frame
 * to frame by the overlap of their boxes. In the box-guided mode the caller's boxes say where the persons
 * are, and the single-person model runs inside each of them.
 */
#include "wqzoltai.h"
#include "pose_models.h"

#include <math.h>
#include <stddef.h>

/* The person score from which the multi-person model's person is reported (measured on the fixture photos;
   see WQNCNN_PERSON_SCORE_MIN in wqncnn.c: a photographed person scores 0.28 to 0.51, a plain background
   and a line drawing below 0.0001). */
#define PERSON_SCORE_MIN 0.15f
/* The single-person model always places 17 keypoints, so a person inside a caller's box is reported when at
   least BOX_PERSON_KEYPOINTS of them score BOX_KEYPOINT_SCORE or more. Measured on real photos: a box
   around a photographed person gives 10 to 13 such keypoints (a box over part of a person 6 or 7), a large
   box around the synthetic camera's filled figures 0 to 2, a plain background 0. */
#define BOX_KEYPOINT_SCORE 0.3f
#define BOX_PERSON_KEYPOINTS 5
/* Of two persons found in one frame whose boxes overlap more than this, the lower-scored is dropped. */
#define DUPLICATE_OVERLAP 0.5f
/* A person keeps its identifier while its box overlaps its box of the frame before by at least this. */
#define FOLLOW_OVERLAP 0.3f
#define MAX_SIDE 16384

static pose_net multi;
static pose_net single;
static int32_t report_limit;
static int32_t box_count;
static const float *guide_boxes;

/* The persons of the frame before, in picture pixels: their identifiers and boxes. */
static int followed_count;
static int32_t followed_ids[WQZOLTAI_IDENTIFIERS];
static float followed_boxes[WQZOLTAI_IDENTIFIERS][4];

static void release(void)
{
    pose_net_close(&multi);
    pose_net_close(&single);
    guide_boxes = NULL;
    box_count = 0;
    report_limit = 0;
    followed_count = 0;
}

static int32_t create(const char *det, const char *pose, int32_t det_threads, int32_t pose_threads, int32_t limit,
                      const float *boxes)
{
    int result = pose_net_open_multi(&multi, det, det_threads);
    if (result == POSE_OPEN_OK) {
        result = pose_net_open_single(&single, pose, pose_threads);
    }
    if (result != POSE_OPEN_OK) {
        release();
        return result;
    }
    report_limit = limit;
    box_count = boxes != NULL ? limit : 0;
    guide_boxes = boxes;
    return 0;
}

WQZOLTAI_API int32_t create_pose(const char *detModelPath, const char *poseModelPath, int32_t detThreadNum,
                                 int32_t poseThreadNum, int32_t top_n)
{
    release();
    if (detModelPath == NULL || poseModelPath == NULL || top_n < 0) {
        return POSE_OPEN_BAD_ARGUMENT;
    }
    int32_t limit = top_n > WQZOLTAI_IDENTIFIERS ? WQZOLTAI_IDENTIFIERS : top_n;
    return create(detModelPath, poseModelPath, detThreadNum, poseThreadNum, limit, NULL);
}

WQZOLTAI_API int32_t create_pose_box(const char *detModelPath, const char *poseModelPath, int32_t detThreadNum,
                                     int32_t poseThreadNum, int32_t numBox, const float *inBoxes)
{
    release();
    if (detModelPath == NULL || poseModelPath == NULL || inBoxes == NULL || numBox < 0 || numBox > WQZOLTAI_ENTRIES) {
        return POSE_OPEN_BAD_ARGUMENT;
    }
    return create(detModelPath, poseModelPath, detThreadNum, poseThreadNum, numBox, inBoxes);
}

static void write_entry(const pose_person *person, const pose_frame *frame, int32_t id, int32_t entry, float *boxes,
                        float *points, int32_t *ids)
{
    /* Picture y (from the top) to stored rows: the picture's top edge is the stored height. */
    float height = (float)frame->height;
    float *box = boxes + ((size_t)entry * 5u);
    box[0] = person->x1;
    box[1] = height - person->y2;
    box[2] = person->x2;
    box[3] = height - person->y1;
    box[4] = person->person_score;
    float *keypoints = points + ((size_t)entry * WQZOLTAI_ENTRY_POINT_VALUES);
    for (int k = 0; k < POSE_KEYPOINTS; k++) {
        keypoints[(4 * k)] = person->x[k];
        keypoints[(4 * k) + 1] = height - person->y[k];
        keypoints[(4 * k) + 2] = 0.0f;
        keypoints[(4 * k) + 3] = person->score[k];
    }
    ids[entry] = id;
}

/* Gives each found person the identifier of the person of the frame before whose box it overlaps most
   (pairs taken best overlap first), or else the lowest free identifier; then remembers them. */
static void follow(const pose_person *persons, int count, int32_t *assigned)
{
    int taken_before[WQZOLTAI_IDENTIFIERS] = {0};
    int in_use[WQZOLTAI_IDENTIFIERS] = {0};
    for (int i = 0; i < count; i++) {
        assigned[i] = -1;
    }
    for (;;) {
        float best = FOLLOW_OVERLAP;
        int best_person = -1;
        int best_before = -1;
        for (int i = 0; i < count; i++) {
            if (assigned[i] >= 0) {
                continue;
            }
            for (int b = 0; b < followed_count; b++) {
                if (taken_before[b]) {
                    continue;
                }
                const float *box = followed_boxes[b];
                float overlap = pose_box_overlap(persons[i].x1, persons[i].y1, persons[i].x2, persons[i].y2, box[0],
                                                 box[1], box[2], box[3]);
                if (overlap >= best) {
                    best = overlap;
                    best_person = i;
                    best_before = b;
                }
            }
        }
        if (best_person < 0) {
            break;
        }
        assigned[best_person] = followed_ids[best_before];
        taken_before[best_before] = 1;
        in_use[followed_ids[best_before]] = 1;
    }
    for (int i = 0; i < count; i++) {
        if (assigned[i] < 0) {
            int32_t id = 0;
            while (in_use[id]) {
                id++;
            }
            assigned[i] = id;
            in_use[id] = 1;
        }
    }

    followed_count = count;
    for (int i = 0; i < count; i++) {
        followed_ids[i] = assigned[i];
        followed_boxes[i][0] = persons[i].x1;
        followed_boxes[i][1] = persons[i].y1;
        followed_boxes[i][2] = persons[i].x2;
        followed_boxes[i][3] = persons[i].y2;
    }
}

/* Reads caller's box i into picture pixels, limited to the frame; 0 when it is empty, not finite or outside. */
static int read_guide_box(int32_t i, const pose_frame *frame, float *x1, float *y1, float *x2, float *y2)
{
    const float *in = guide_boxes + ((size_t)i * WQZOLTAI_IN_BOX_VALUES);
    float width = (float)frame->width;
    float height = (float)frame->height;
    for (int v = 0; v < 4; v++) {
        if (!isfinite(in[v])) {
            return 0;
        }
    }
    float left = fmaxf(fminf(in[0], in[2]), 0.0f);
    float right = fminf(fmaxf(in[0], in[2]), width);
    /* Stored rows to picture y: the stored row y lies at height - y from the picture's top. */
    float top = fmaxf(height - fmaxf(in[1], in[3]), 0.0f);
    float bottom = fminf(height - fminf(in[1], in[3]), height);
    if (!(right - left >= 1.0f) || !(bottom - top >= 1.0f)) {
        return 0;
    }
    *x1 = left;
    *y1 = top;
    *x2 = right;
    *y2 = bottom;
    return 1;
}

WQZOLTAI_API int32_t run_pose(const uint8_t *data, int32_t width, int32_t height, int32_t format, int64_t timestamp,
                              float *boxes, float *points, int32_t *ids)
{
    (void)timestamp;
    if (multi.session == NULL || single.session == NULL) {
        return -1;
    }
    if (data == NULL || boxes == NULL || points == NULL || ids == NULL || width <= 0 || height <= 0 ||
        width > MAX_SIDE || height > MAX_SIDE || format != WQZOLTAI_FORMAT_RGBA) {
        return -2;
    }

    pose_frame frame = {data, width, height, 1};
    int32_t reported = 0;
    if (guide_boxes != NULL) {
        for (int32_t i = 0; i < box_count; i++) {
            float x1;
            float y1;
            float x2;
            float y2;
            if (!read_guide_box(i, &frame, &x1, &y1, &x2, &y2)) {
                continue;
            }
            pose_person person;
            if (pose_estimate_in_box(&single, &frame, x1, y1, x2, y2, &person) != 0) {
                return -3;
            }
            int seen = 0;
            for (int k = 0; k < POSE_KEYPOINTS; k++) {
                seen += person.score[k] >= BOX_KEYPOINT_SCORE;
            }
            if (seen >= BOX_PERSON_KEYPOINTS) {
                write_entry(&person, &frame, i, reported++, boxes, points, ids);
            }
        }
    } else if (report_limit > 0) {
        pose_person persons[WQZOLTAI_IDENTIFIERS];
        int wanted = report_limit < POSE_MODEL_PERSONS ? report_limit : POSE_MODEL_PERSONS;
        int found = pose_find_persons(&multi, &frame, PERSON_SCORE_MIN, DUPLICATE_OVERLAP, persons, wanted);
        if (found < 0) {
            return -3;
        }
        for (int i = 0; i < found; i++) {
            if (pose_refine_person(&single, &frame, &persons[i]) != 0) {
                return -3;
            }
        }
        int32_t assigned[WQZOLTAI_IDENTIFIERS];
        follow(persons, found, assigned);
        for (int i = 0; i < found; i++) {
            write_entry(&persons[i], &frame, assigned[i], reported++, boxes, points, ids);
        }
    }

    for (int32_t entry = reported; entry < WQZOLTAI_ENTRIES; entry++) {
        ids[entry] = -1;
    }
    return reported;
}
