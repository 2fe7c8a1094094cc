// Runs the pose graph models with TensorFlow.js's pure-JavaScript CPU back-end on raw int32 inputs and writes
// their outputs as the converter tests' golden file.
//
// usage: node reference.js <model folder> <golden.json> <model>:<photo>:<size>:<input.raw> ...
//   <model folder> holds <model>.json and its weight files; <input.raw> is the little-endian int32 tensor
//   [1, size, size, 3] that PoseFixtures made from <photo>.
'use strict';
/**
 * Produces reference outputs by running each requested model and photo pair in turn. loadModel
 * assembles a model in memory from its JSON and weight files, and main caches it by name, feeds it
 * the raw tensor and collects rounded outputs alongside hashes of what went in. The golden file is
 * written after the last case, so a failure on the way leaves an existing one untouched.
 */
const crypto = require('crypto');
const fs = require('fs');
const path = require('path');
const tf = require('@tensorflow/tfjs-core');
require('@tensorflow/tfjs-backend-cpu');
const tfconv = require('@tensorflow/tfjs-converter');

const sha256 = (bytes) => crypto.createHash('sha256').update(bytes).digest('hex');

async function loadModel(folder, name) {
  const jsonBytes = fs.readFileSync(path.join(folder, `${name}.json`));
  const json = JSON.parse(jsonBytes);
  const weightSpecs = json.weightsManifest.flatMap((group) => group.weights);
  // File order must follow the manifest, because the specs locate weights by position in the
  // joined bytes. basename keeps the lookup inside the model folder.
  const binaries = json.weightsManifest.flatMap((group) => group.paths).map((p) => fs.readFileSync(path.join(folder, path.basename(p))));
  const weights = Buffer.concat(binaries);
  // A Buffer can be a window onto a larger ArrayBuffer, so the slice passes exactly the weight
  // bytes.
  const model = await tfconv.loadGraphModel(tf.io.fromMemory({
    modelTopology: json.modelTopology,
    weightSpecs,
    weightData: weights.buffer.slice(weights.byteOffset, weights.byteOffset + weights.length),
  }));
  return { model, jsonSha256: sha256(jsonBytes), weightsSha256: sha256(weights) };
}

async function main() {
  const [folder, goldenPath, ...cases] = process.argv.slice(2);
  if (!folder || !goldenPath || cases.length === 0) {
    console.error('usage: node reference.js <model folder> <golden.json> <model>:<photo>:<size>:<input.raw> ...');
    process.exit(2);
  }
  // The back-end has to be ready before models load and tensors are created.
  await tf.setBackend('cpu');
  const models = new Map();
  const results = [];
  for (const spec of cases) {
    // Fields are split at each colon, so none of them, the raw path included, may contain one.
    const [name, photo, sizeText, rawPath] = spec.split(':');
    const size = Number(sizeText);
    if (!models.has(name)) {
      models.set(name, await loadModel(folder, name));
    }
    const { model, jsonSha256, weightsSha256 } = models.get(name);
    const raw = fs.readFileSync(rawPath);
    // Size 192 needs 192 * 192 * 3 * 4 = 442368 bytes. A size that is not a number becomes NaN,
    // which equals nothing, so it fails here as well.
    if (raw.length !== size * size * 3 * 4) {
      throw new Error(`${rawPath}: ${raw.length} bytes, expected an int32 [1, ${size}, ${size}, 3] tensor`);
    }
    // Slicing copies the bytes to offset 0, which also meets Int32Array's need for 4-byte
    // alignment.
    const values = new Int32Array(raw.buffer.slice(raw.byteOffset, raw.byteOffset + raw.length));
    const input = tf.tensor(values, [1, size, size, 3], 'int32');
    // The result is used as a single tensor, so the model must have one output.
    const output = model.execute(input);
    // Rounds to six decimals: 0.12345678 becomes 0.123457.
    const data = Array.from(await output.data()).map((v) => Math.round(v * 1e6) / 1e6);
    results.push({
      model: name,
      modelJsonSha256: jsonSha256,
      modelWeightsSha256: weightsSha256,
      photo,
      size,
      inputSha256: sha256(raw),
      outputShape: output.shape,
      output: data,
    });
    // Frees this case's tensors once data and shape have been read; the model stays loaded for
    // later cases.
    tf.dispose([input, output]);
    console.log(`${name} on ${photo} at ${size}: done`);
  }
  const golden = {
    reference: `TensorFlow.js ${tf.version_core} CPU back-end`,
    cases: results,
  };
  fs.writeFileSync(goldenPath, JSON.stringify(golden, null, 1) + '\n');
}

// Failures exit with 1, wrong usage with 2.
main().catch((error) => {
  console.error(error);
  process.exit(1);
});
