/*
 * The pose models of both libraries through ONNX Runtime's C API: loading and checking the two converted
 * models, sampling an area of the frame into a model's input (letterbox or crop), running a model and
 * reading its output back into picture pixels.
 */
#define _GNU_SOURCE /* sched_getaffinity and CPU_COUNT */
#include "pose_models.h"

#include <onnxruntime_c_api.h>

#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sched.h>
#include <unistd.h>

/* The single-person model sees the person best when its box fills most of the square: the square is the
   box's longer side times this, centred on the box. */
#define CROP_MARGIN 1.25f

/* Which keypoints the single-person model may refine, and when its keypoint replaces the multi-person
   model's. Measured on the fixture photos, whole and cut off (below the shoulders, below the hips, at a side,
   and the middle band a 16:9 camera shows of a square photo):
   - the multi-person model places the face and shoulders well (0.5 to 0.9, within a few pixels of the
     checked places), where the single-person model's shoulders lie 15 to 25 pixels off; its elbows, hands
     and hips often score below 0.3, where the single-person model finds them within 20 pixels (0.40 to 0.72);
   - for body parts outside the picture the single-person model still answers: at the picture's edge or
     beyond it (0.41 to 0.54 for eyes and shoulders cut off by the edge) or at places 100 to 450 pixels from
     the part, inside the picture and the person's box (0.32 to 0.36 for hips and knees of persons cut off
     below the shoulders or the hips, some knees above the hips);
   - no refined knee or ankle was better than the first stage's: each lay outside the picture or at its
     edge.
   So only shoulders, elbows, wrists and hips are refined, a keypoint only when the multi-person model
   scores it below REFINE_BELOW and the single-person model REFINED_MIN or more, and only at a place inside
   the picture and inside the person's box grown by REFINE_BOX_MARGIN of its width and height on each side. */
#define REFINE_FIRST 5 /* left shoulder */
#define REFINE_LAST 12 /* right hip */
#define REFINE_BELOW 0.3f
#define REFINED_MIN 0.4f
#define REFINE_BOX_MARGIN 0.1f

/* The highest score of a keypoint placed outside the picture: the models guess such places (0.37 to 0.42
   for ears and eyes just beyond the edge on the fixture photos), and a game that takes 0.3 as "seen" must
   not count them. */
#define OUTSIDE_SCORE_MAX 0.1f

static const OrtApi *ort;
static OrtEnv *env;
static OrtMemoryInfo *cpu_memory;
static const char *const input_names[] = {"input"};
static const char *const output_names[] = {"output"};

/* The runtime and its environment, made on first use and kept for the life of the process. */
static int runtime_ready(void)
{
    if (env != NULL) {
        return 1;
    }
    const OrtApiBase *base = OrtGetApiBase();
    ort = base != NULL ? base->GetApi(ORT_API_VERSION) : NULL;
    if (ort == NULL) {
        return 0;
    }
    OrtStatus *status = ort->CreateEnv(ORT_LOGGING_LEVEL_ERROR, "pose", &env);
    if (status != NULL) {
        ort->ReleaseStatus(status);
        env = NULL;
        return 0;
    }
    status = ort->CreateCpuMemoryInfo(OrtArenaAllocator, OrtMemTypeDefault, &cpu_memory);
    if (status != NULL) {
        ort->ReleaseStatus(status);
        ort->ReleaseEnv(env);
        env = NULL;
        return 0;
    }
    return 1;
}

/* Releases a status; 1 when it reported a failure. */
static int failed(OrtStatus *status)
{
    if (status == NULL) {
        return 0;
    }
    ort->ReleaseStatus(status);
    return 1;
}

int pose_threads_limit(int wanted)
{
    /* The processors this process may run on (fewer than the machine's when its affinity is limited). */
    cpu_set_t allowed;
    long processors = sched_getaffinity(0, sizeof(allowed), &allowed) == 0 ? CPU_COUNT(&allowed)
                                                                           : sysconf(_SC_NPROCESSORS_ONLN);
    int limit = processors > 0 ? (int)processors : 1;
    if (wanted < 1) {
        wanted = 1;
    }
    return wanted < limit ? wanted : limit;
}

int pose_file_check(const char *path)
{
    if (path == NULL) {
        return POSE_OPEN_BAD_ARGUMENT;
    }
    FILE *file = fopen(path, "rb");
    if (file == NULL) {
        return POSE_OPEN_MISSING;
    }
    fclose(file);
    return 0;
}

void pose_net_close(pose_net *net)
{
    if (ort != NULL) {
        if (net->input_value != NULL) {
            ort->ReleaseValue((OrtValue *)net->input_value);
        }
        if (net->output_value != NULL) {
            ort->ReleaseValue((OrtValue *)net->output_value);
        }
        if (net->session != NULL) {
            ort->ReleaseSession((OrtSession *)net->session);
        }
    }
    free(net->input);
    free(net->output);
    memset(net, 0, sizeof(*net));
}

/* Whether the tensor described by info has the element type and the shape given. */
static int tensor_is(const OrtTypeInfo *info, ONNXTensorElementDataType type, const int64_t *shape, size_t rank)
{
    const OrtTensorTypeAndShapeInfo *tensor = NULL;
    if (failed(ort->CastTypeInfoToTensorInfo(info, &tensor)) || tensor == NULL) {
        return 0;
    }
    ONNXTensorElementDataType found_type;
    size_t found_rank = 0;
    if (failed(ort->GetTensorElementType(tensor, &found_type)) || found_type != type ||
        failed(ort->GetDimensionsCount(tensor, &found_rank)) || found_rank != rank) {
        return 0;
    }
    int64_t dims[8];
    if (rank > 8 || failed(ort->GetDimensions(tensor, dims, rank))) {
        return 0;
    }
    for (size_t i = 0; i < rank; i++) {
        /* A dimension left open by the model (-1) takes the size we give it. */
        if (dims[i] != shape[i] && dims[i] != -1) {
            return 0;
        }
    }
    return 1;
}

/* Whether the session has exactly one input and one output of the names, types and shapes given. */
static int session_fits(OrtSession *session, const int64_t *in_shape, const int64_t *out_shape, size_t out_rank)
{
    size_t inputs = 0;
    size_t outputs = 0;
    if (failed(ort->SessionGetInputCount(session, &inputs)) || failed(ort->SessionGetOutputCount(session, &outputs)) ||
        inputs != 1 || outputs != 1) {
        return 0;
    }
    OrtAllocator *allocator = NULL;
    if (failed(ort->GetAllocatorWithDefaultOptions(&allocator))) {
        return 0;
    }
    int names_match = 0;
    char *name = NULL;
    if (!failed(ort->SessionGetInputName(session, 0, allocator, &name))) {
        names_match = strcmp(name, input_names[0]) == 0;
        (void)failed(ort->AllocatorFree(allocator, name));
    }
    name = NULL;
    if (names_match && !failed(ort->SessionGetOutputName(session, 0, allocator, &name))) {
        names_match = strcmp(name, output_names[0]) == 0;
        (void)failed(ort->AllocatorFree(allocator, name));
    } else {
        names_match = 0;
    }
    if (!names_match) {
        return 0;
    }

    int fits = 0;
    OrtTypeInfo *info = NULL;
    if (!failed(ort->SessionGetInputTypeInfo(session, 0, &info))) {
        fits = tensor_is(info, ONNX_TENSOR_ELEMENT_DATA_TYPE_INT32, in_shape, 4);
        ort->ReleaseTypeInfo(info);
    }
    info = NULL;
    if (fits && !failed(ort->SessionGetOutputTypeInfo(session, 0, &info))) {
        fits = tensor_is(info, ONNX_TENSOR_ELEMENT_DATA_TYPE_FLOAT, out_shape, out_rank);
        ort->ReleaseTypeInfo(info);
    } else {
        fits = 0;
    }
    return fits;
}

/* The height and width of the session's input [1, H, W, 3] (-1 where the model leaves them open); 0 when it
   cannot be read. */
static int input_size(OrtSession *session, int64_t *height, int64_t *width)
{
    int read = 0;
    OrtTypeInfo *info = NULL;
    if (failed(ort->SessionGetInputTypeInfo(session, 0, &info))) {
        return 0;
    }
    const OrtTensorTypeAndShapeInfo *tensor = NULL;
    size_t rank = 0;
    int64_t dims[4];
    if (!failed(ort->CastTypeInfoToTensorInfo(info, &tensor)) && tensor != NULL &&
        !failed(ort->GetDimensionsCount(tensor, &rank)) && rank == 4 && !failed(ort->GetDimensions(tensor, dims, 4))) {
        *height = dims[1];
        *width = dims[2];
        read = 1;
    }
    ort->ReleaseTypeInfo(info);
    return read;
}

/* The multi-person model's input size: the model's own, or 0 × 0 where the model leaves both open (the
   input then takes the shape of each frame); 0 when a size is neither open nor a multiple of 32 up to
   POSE_MULTI_MAX_SIDE. */
static int multi_input_size(OrtSession *session, int32_t *height, int32_t *width)
{
    int64_t sizes[2];
    if (!input_size(session, &sizes[0], &sizes[1])) {
        return 0;
    }
    if (sizes[0] == -1 && sizes[1] == -1) {
        *height = 0;
        *width = 0;
        return 1;
    }
    for (int i = 0; i < 2; i++) {
        if (sizes[i] < 32 || sizes[i] > POSE_MULTI_MAX_SIDE || sizes[i] % 32 != 0) {
            return 0;
        }
    }
    *height = (int32_t)sizes[0];
    *width = (int32_t)sizes[1];
    return 1;
}

/* Gives the net's input the shape height × width over its buffer (which holds at least that many values);
   the tensor is made again only when the shape changes. Returns 0, or -1 when it cannot be made. */
static int shape_input(pose_net *net, int32_t height, int32_t width)
{
    if (net->input_value != NULL && net->height == height && net->width == width) {
        return 0;
    }
    if (net->input_value != NULL) {
        ort->ReleaseValue((OrtValue *)net->input_value);
        net->input_value = NULL;
    }
    const int64_t shape[4] = {1, height, width, 3};
    size_t values = (size_t)height * (size_t)width * 3u;
    if (failed(ort->CreateTensorWithDataAsOrtValue(cpu_memory, net->input, values * sizeof(int32_t), shape, 4,
                                                   ONNX_TENSOR_ELEMENT_DATA_TYPE_INT32, (OrtValue **)&net->input_value))) {
        net->input_value = NULL;
        return -1;
    }
    net->height = height;
    net->width = width;
    return 0;
}

/* Opens the model at path with an input of height × width (0 × 0: the multi-person model's own size). */
static int open_net(pose_net *net, const char *path, int threads, int32_t height, int32_t width,
                    const int64_t *out_shape, size_t out_rank)
{
    pose_net_close(net);
    int readable = pose_file_check(path);
    if (readable != 0) {
        return readable;
    }
    if (!runtime_ready()) {
        return POSE_OPEN_NO_RUNTIME;
    }

    OrtSessionOptions *options = NULL;
    if (failed(ort->CreateSessionOptions(&options))) {
        return POSE_OPEN_NO_RUNTIME;
    }
    /* One inference at a time on the worker thread, done by the intra-op threads. Between the model's
       operators they spin for work instead of going to sleep: woken from sleep before each of its several
       hundred operators, the threads made a run 10 to 15 % slower (measured on 4 threads: multi-person and
       single-person model 27 ms asleep, 23 to 25 ms spinning). When a run returns they stop spinning at once
       and sleep until the next run, so the idle worker leaves the processors to the game and a session's
       threads never spin beside another session's run. */
    int configured = !failed(ort->SetIntraOpNumThreads(options, pose_threads_limit(threads))) &&
                     !failed(ort->SetInterOpNumThreads(options, 1)) &&
                     !failed(ort->SetSessionExecutionMode(options, ORT_SEQUENTIAL)) &&
                     !failed(ort->SetSessionGraphOptimizationLevel(options, ORT_ENABLE_ALL)) &&
                     !failed(ort->AddSessionConfigEntry(options, "session.intra_op.allow_spinning", "1")) &&
                     !failed(ort->AddSessionConfigEntry(options, "session.force_spinning_stop", "1"));
    OrtSession *session = NULL;
    int result = POSE_OPEN_NO_RUNTIME;
    if (configured) {
        result = failed(ort->CreateSession(env, path, options, &session)) ? POSE_OPEN_DAMAGED : POSE_OPEN_OK;
    }
    ort->ReleaseSessionOptions(options);
    if (result != POSE_OPEN_OK) {
        return result;
    }

    net->session = session;
    if (height == 0) {
        if (!multi_input_size(session, &height, &width)) {
            pose_net_close(net);
            return POSE_OPEN_DAMAGED;
        }
        if (height == 0) {
            /* Open sizes: the buffer holds the largest input a frame is given. */
            net->open = 1;
            height = POSE_MULTI_OPEN_SIDE;
            width = POSE_MULTI_OPEN_SIDE;
        }
    }
    const int64_t in_shape[4] = {1, height, width, 3};
    if (!session_fits(session, in_shape, out_shape, out_rank)) {
        pose_net_close(net);
        return POSE_OPEN_DAMAGED;
    }

    size_t input_values = (size_t)height * (size_t)width * 3u;
    size_t output_values = 1;
    for (size_t i = 0; i < out_rank; i++) {
        output_values *= (size_t)out_shape[i];
    }
    net->input = calloc(input_values, sizeof(int32_t));
    net->output = calloc(output_values, sizeof(float));
    net->output_values = output_values;
    if (net->input == NULL || net->output == NULL || shape_input(net, height, width) != 0 ||
        failed(ort->CreateTensorWithDataAsOrtValue(cpu_memory, net->output, output_values * sizeof(float), out_shape,
                                                   out_rank, ONNX_TENSOR_ELEMENT_DATA_TYPE_FLOAT,
                                                   (OrtValue **)&net->output_value))) {
        pose_net_close(net);
        return POSE_OPEN_NO_RUNTIME;
    }
    return POSE_OPEN_OK;
}

int pose_net_open_multi(pose_net *net, const char *path, int threads)
{
    static const int64_t shape[3] = {1, POSE_MODEL_PERSONS, 56};
    return open_net(net, path, threads, 0, 0, shape, 3);
}

int pose_net_open_single(pose_net *net, const char *path, int threads)
{
    static const int64_t shape[4] = {1, 1, POSE_KEYPOINTS, 3};
    return open_net(net, path, threads, POSE_SINGLE_SIDE, POSE_SINGLE_SIDE, shape, 4);
}

static int run_net(pose_net *net)
{
    if (net->session == NULL) {
        return -1;
    }
    OrtValue *outputs[1] = {(OrtValue *)net->output_value};
    const OrtValue *inputs[1] = {(const OrtValue *)net->input_value};
    return failed(ort->Run((OrtSession *)net->session, NULL, input_names, inputs, 1, output_names, 1, outputs)) ? -1 : 0;
}

/* The stored row of the picture's row y (y from the picture's top). */
static inline const uint8_t *picture_row(const pose_frame *frame, int32_t y)
{
    int32_t row = frame->bottom_first ? frame->height - 1 - y : y;
    return frame->data + ((size_t)row * (size_t)frame->width * 4u);
}

/*
 * Samples the area of the picture whose top-left corner is (left, top), at `scale` picture pixels per input
 * pixel, into the net's input (net->height × net->width, RGB, rows top first), bilinearly at the centres of
 * the input's pixels. The parts of the area outside the picture are black. The columns' source pixels and
 * weights are worked out once, not for every row.
 */
static void sample_area(pose_net *net, const pose_frame *frame, float left, float top, float scale)
{
    int32_t rows = net->height;
    int32_t columns = net->width;
    /* Per input column: the byte offsets of its two source pixels in a row and the right one's weight; a
       negative offset for a column outside the picture. */
    int32_t first[POSE_MULTI_MAX_SIDE];
    int32_t second[POSE_MULTI_MAX_SIDE];
    float weight[POSE_MULTI_MAX_SIDE];
    for (int32_t j = 0; j < columns; j++) {
        float sx = left + (((float)j + 0.5f) * scale) - 0.5f;
        if (sx < -0.5f || sx > (float)frame->width - 0.5f) {
            first[j] = -1;
            continue;
        }
        float fx = floorf(sx);
        int32_t x0 = (int32_t)fx;
        int32_t x1 = x0 + 1;
        weight[j] = sx - fx;
        x0 = x0 < 0 ? 0 : x0;
        x1 = x1 >= frame->width ? frame->width - 1 : x1;
        first[j] = x0 * 4;
        second[j] = x1 * 4;
    }

    int32_t *out = net->input;
    for (int32_t i = 0; i < rows; i++, out += (size_t)columns * 3u) {
        float sy = top + (((float)i + 0.5f) * scale) - 0.5f;
        if (sy < -0.5f || sy > (float)frame->height - 0.5f) {
            memset(out, 0, (size_t)columns * 3u * sizeof(int32_t));
            continue;
        }
        float fy = floorf(sy);
        float ay = sy - fy;
        int32_t y0 = (int32_t)fy;
        int32_t y1 = y0 + 1;
        y0 = y0 < 0 ? 0 : y0;
        y1 = y1 >= frame->height ? frame->height - 1 : y1;
        const uint8_t *upper = picture_row(frame, y0);
        const uint8_t *lower = picture_row(frame, y1);
        for (int32_t j = 0; j < columns; j++) {
            int32_t *pixel = out + ((size_t)j * 3u);
            if (first[j] < 0) {
                pixel[0] = pixel[1] = pixel[2] = 0;
                continue;
            }
            float ax = weight[j];
            const uint8_t *p00 = upper + first[j];
            const uint8_t *p01 = upper + second[j];
            const uint8_t *p10 = lower + first[j];
            const uint8_t *p11 = lower + second[j];
            for (int c = 0; c < 3; c++) {
                float top_value = (float)p00[c] + (ax * (float)(p01[c] - p00[c]));
                float bottom_value = (float)p10[c] + (ax * (float)(p11[c] - p10[c]));
                pixel[c] = (int32_t)lrintf(top_value + (ay * (bottom_value - top_value)));
            }
        }
    }
}

float pose_box_overlap(float ax1, float ay1, float ax2, float ay2, float bx1, float by1, float bx2, float by2)
{
    float w = fminf(ax2, bx2) - fmaxf(ax1, bx1);
    float h = fminf(ay2, by2) - fmaxf(ay1, by1);
    if (!(w > 0.0f) || !(h > 0.0f)) {
        return 0.0f;
    }
    float both = w * h;
    float either = ((ax2 - ax1) * (ay2 - ay1)) + ((bx2 - bx1) * (by2 - by1)) - both;
    return either > 0.0f ? both / either : 0.0f;
}

static int inside_picture(const pose_frame *frame, float x, float y)
{
    return x >= 0.0f && x <= (float)frame->width && y >= 0.0f && y <= (float)frame->height;
}

/* Limits the scores of the person's keypoints that lie outside the picture to OUTSIDE_SCORE_MAX. */
static void limit_outside(const pose_frame *frame, pose_person *person)
{
    for (int k = 0; k < POSE_KEYPOINTS; k++) {
        if (!inside_picture(frame, person->x[k], person->y[k]) && !(person->score[k] <= OUTSIDE_SCORE_MAX)) {
            person->score[k] = OUTSIDE_SCORE_MAX;
        }
    }
}

int pose_find_persons(pose_net *multi, const pose_frame *frame, float min_score, float max_overlap,
                      pose_person *out, int max)
{
    if (multi->session == NULL) {
        return -1;
    }
    if (multi->open) {
        /* The frame at the scale that brings its longer side to POSE_MULTI_OPEN_SIDE, in the smallest input
           of multiples of 32 that holds it: a 16:9 frame runs at 160 × 256, a square one at 256 × 256. */
        int32_t longer = frame->width > frame->height ? frame->width : frame->height;
        int32_t shapes[2] = {frame->height, frame->width};
        for (int i = 0; i < 2; i++) {
            double scaled = (double)shapes[i] * POSE_MULTI_OPEN_SIDE / (double)longer;
            int32_t blocks = (int32_t)ceil((scaled / 32.0) - 1e-6);
            shapes[i] = (blocks < 1 ? 1 : blocks) * 32;
        }
        if (shape_input(multi, shapes[0], shapes[1]) != 0) {
            return -1;
        }
    }

    /* Letterbox: the area of the input's shape around the whole picture, centred, the rest black. */
    float scale = fmaxf((float)frame->width / (float)multi->width, (float)frame->height / (float)multi->height);
    float area_width = (float)multi->width * scale;
    float area_height = (float)multi->height * scale;
    float left = ((float)frame->width - area_width) * 0.5f;
    float top = ((float)frame->height - area_height) * 0.5f;
    sample_area(multi, frame, left, top, scale);
    if (run_net(multi) != 0) {
        return -1;
    }

    pose_person found[POSE_MODEL_PERSONS];
    int count = 0;
    for (int p = 0; p < POSE_MODEL_PERSONS; p++) {
        const float *v = multi->output + ((size_t)p * 56u);
        float score = v[55];
        if (!(score >= min_score)) {
            continue; /* also NaN */
        }
        pose_person *person = &found[count++];
        for (int k = 0; k < POSE_KEYPOINTS; k++) {
            person->y[k] = top + (v[3 * k] * area_height);
            person->x[k] = left + (v[(3 * k) + 1] * area_width);
            person->score[k] = v[(3 * k) + 2];
        }
        person->y1 = top + (v[51] * area_height);
        person->x1 = left + (v[52] * area_width);
        person->y2 = top + (v[53] * area_height);
        person->x2 = left + (v[54] * area_width);
        person->person_score = score;
        limit_outside(frame, person);
    }

    /* Highest score first (insertion sort of at most six). */
    for (int i = 1; i < count; i++) {
        pose_person moving = found[i];
        int j = i;
        while (j > 0 && found[j - 1].person_score < moving.person_score) {
            found[j] = found[j - 1];
            j--;
        }
        found[j] = moving;
    }

    int written = 0;
    for (int i = 0; i < count && written < max; i++) {
        int duplicate = 0;
        for (int k = 0; k < written && !duplicate; k++) {
            duplicate = pose_box_overlap(found[i].x1, found[i].y1, found[i].x2, found[i].y2, out[k].x1, out[k].y1,
                                         out[k].x2, out[k].y2) > max_overlap;
        }
        if (!duplicate) {
            out[written++] = found[i];
        }
    }
    return written;
}

/* Runs the single-person model on the square around the box and leaves its output in single->output. */
static int run_in_box(pose_net *single, const pose_frame *frame, float x1, float y1, float x2, float y2,
                      float *left, float *top, float *side)
{
    float longer = fmaxf(x2 - x1, y2 - y1);
    *side = fmaxf(longer * CROP_MARGIN, 8.0f);
    *left = ((x1 + x2) * 0.5f) - (*side * 0.5f);
    *top = ((y1 + y2) * 0.5f) - (*side * 0.5f);
    sample_area(single, frame, *left, *top, *side / (float)single->width);
    return run_net(single);
}

int pose_estimate_in_box(pose_net *single, const pose_frame *frame, float x1, float y1, float x2, float y2,
                         pose_person *out)
{
    float left;
    float top;
    float side;
    if (run_in_box(single, frame, x1, y1, x2, y2, &left, &top, &side) != 0) {
        return -1;
    }
    float total = 0.0f;
    for (int k = 0; k < POSE_KEYPOINTS; k++) {
        const float *v = single->output + (3 * k);
        out->y[k] = top + (v[0] * side);
        out->x[k] = left + (v[1] * side);
        out->score[k] = v[2];
        total += v[2];
    }
    out->x1 = x1;
    out->y1 = y1;
    out->x2 = x2;
    out->y2 = y2;
    out->person_score = total / (float)POSE_KEYPOINTS;
    limit_outside(frame, out);
    return 0;
}

int pose_refine_wanted(const pose_person *person)
{
    for (int k = REFINE_FIRST; k <= REFINE_LAST; k++) {
        if (person->score[k] < REFINE_BELOW) {
            return 1;
        }
    }
    return 0;
}

int pose_refine_person(pose_net *single, const pose_frame *frame, pose_person *person)
{
    if (!pose_refine_wanted(person)) {
        return 0;
    }
    float left;
    float top;
    float side;
    if (run_in_box(single, frame, person->x1, person->y1, person->x2, person->y2, &left, &top, &side) != 0) {
        return -1;
    }
    float margin_x = (person->x2 - person->x1) * REFINE_BOX_MARGIN;
    float margin_y = (person->y2 - person->y1) * REFINE_BOX_MARGIN;
    for (int k = REFINE_FIRST; k <= REFINE_LAST; k++) {
        const float *v = single->output + (3 * k);
        float y = top + (v[0] * side);
        float x = left + (v[1] * side);
        if (person->score[k] < REFINE_BELOW && v[2] >= REFINED_MIN && inside_picture(frame, x, y) &&
            x >= person->x1 - margin_x && x <= person->x2 + margin_x && y >= person->y1 - margin_y &&
            y <= person->y2 + margin_y) {
            person->x[k] = x;
            person->y[k] = y;
            person->score[k] = v[2];
        }
    }
    return 0;
}
