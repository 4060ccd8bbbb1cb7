// Validates each glTF file named on the command line with the Khronos validator and prints one JSON line per
// file: {"file", "errors", "warnings", "messages": [{"code", "severity", "message", "pointer"}]}. Exit code 0
// unless a file could not be read at all.
'use strict';
const fs = require('fs');
const path = require('path');
const validator = require('gltf-validator');

async function validate(file) {
  const bytes = fs.readFileSync(file);
  const report = await validator.validateBytes(new Uint8Array(bytes), {
    uri: path.basename(file),
    maxIssues: 100,
    externalResourceFunction: (uri) => new Promise((resolve, reject) => {
      const target = path.resolve(path.dirname(file), decodeURIComponent(uri));
      fs.readFile(target, (err, data) => (err ? reject(err.toString()) : resolve(data)));
    }),
  });
  const messages = (report.issues.messages || []).map((m) => ({ code: m.code, severity: m.severity, message: m.message, pointer: m.pointer || '' }));
  return { file, errors: report.issues.numErrors, warnings: report.issues.numWarnings, messages };
}

(async () => {
  let failed = false;
  for (const file of process.argv.slice(2)) {
    try {
      console.log(JSON.stringify(await validate(file)));
    } catch (e) {
      failed = true;
      console.log(JSON.stringify({ file, errors: -1, warnings: 0, messages: [{ code: 'UNREADABLE', severity: 0, message: String(e), pointer: '' }] }));
    }
  }
  process.exit(failed ? 1 : 0);
})();
