// Drives the shell's debugger as an editor would, over its socket: break in a lobby handler, read a local,
// expand a table, evaluate, step over, continue and disconnect. Prints one JSON line per finding; any failed
// expectation ends the process with code 1.
//   node break-in-lobby.js PORT LOBBY_FILE LINE
'use strict';
const assert = require('assert');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const [port, file, lineText] = process.argv.slice(2);
const line = Number(lineText);

function report(what, value) {
  process.stdout.write(JSON.stringify({ what, value }) + '\n');
}

async function main() {
  const dc = new DebugClient('node', '', 'lua');
  dc.defaultTimeout = 60000;
  await dc.start(Number(port));
  const init = await dc.initializeRequest({ adapterID: 'gamehall', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  assert.ok(init.body.supportsConditionalBreakpoints);
  await dc.attachRequest({});
  // The hall's state may not be open yet: the breakpoint is then verified by a later event.
  const changed = dc.waitForEvent('breakpoint', 60000);
  changed.catch(() => {});
  const set = await dc.setBreakpointsRequest({ source: { path: file }, breakpoints: [{ line }] });
  let bp = set.body.breakpoints[0];
  report('breakpoint', bp);
  if (!bp.verified) {
    bp = (await changed).body.breakpoint;
    report('breakpoint changed', bp);
  }
  assert.ok(bp.verified, 'the breakpoint is verified');
  assert.strictEqual(bp.line, line);
  await dc.configurationDoneRequest();

  // The input script clicks the tile now.
  const stopped = await dc.assertStoppedLocation('breakpoint', { path: file, line });
  const frame = stopped.body.stackFrames[0];
  report('stopped', { name: frame.name, line: frame.line });
  const threads = await dc.threadsRequest();
  report('threads', threads.body.threads.map(t => t.name));

  const scopes = await dc.scopesRequest({ frameId: frame.id });
  const locals = scopes.body.scopes.find(s => s.name === 'Locals');
  const vars = await dc.variablesRequest({ variablesReference: locals.variablesReference });
  const game = vars.body.variables.find(v => v.name === 'game');
  assert.ok(game && game.variablesReference > 0, 'the local "game" is a table');
  const fields = await dc.variablesRequest({ variablesReference: game.variablesReference });
  const name = fields.body.variables.find(v => v.name === 'name');
  report('game.name', name.value);
  assert.strictEqual(name.value, '"dice21"');

  const evaluated = await dc.evaluateRequest({ expression: 'game.name .. "/" .. tostring(self ~= nil)', frameId: frame.id, context: 'watch' });
  report('evaluate', evaluated.body.result);
  assert.strictEqual(evaluated.body.result, '"dice21/true"');

  const threadId = stopped.body.stackFrames.length > 0 ? threads.body.threads.find(t => t.name === 'Lua demohall').id : 1;
  await Promise.all([dc.nextRequest({ threadId }), dc.waitForEvent('stopped')]);
  const after = await dc.stackTraceRequest({ threadId });
  report('stepped', after.body.stackFrames[0].line);
  assert.ok(after.body.stackFrames[0].line > line, 'the step moved on');
  const scopes2 = await dc.scopesRequest({ frameId: after.body.stackFrames[0].id });
  const locals2 = await dc.variablesRequest({ variablesReference: scopes2.body.scopes[0].variablesReference });
  const title = locals2.body.variables.find(v => v.name === 'title');
  report('title', title && title.value);
  assert.ok(title, 'the local assigned by the stepped line is there');

  await dc.continueRequest({ threadId });
  await dc.disconnectRequest({});
  report('done', true);
}

main().then(() => process.exit(0), err => {
  process.stderr.write((err && err.stack) || String(err));
  process.stderr.write('\n');
  process.exit(1);
});
