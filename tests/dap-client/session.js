// Drives the runtime's debug adapter with the testsupport client, as an editor would.
// node session.js SCENARIO PORT FOLDER — prints "ok: step" per check; exits 1 at the first failure.
const assert = require('assert');
const path = require('path');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const [scenario, port, folder] = process.argv.slice(2);
const game = path.join(folder, 'game.lua');
const helper = path.join(folder, 'helper.lua');
const dc = new DebugClient('node', 'unused', 'fernwork');
dc.defaultTimeout = 20000;

const ok = (what) => console.log('ok: ' + what);

// The stopped event can come in the same read as the response: listen before asking.
async function stopped(reason, threadId, request) {
  const waiting = dc.waitForEvent('stopped');
  if (request) await request();
  const e = await waiting;
  assert.strictEqual(e.body.reason, reason, 'stopped for ' + JSON.stringify(e.body));
  if (threadId !== undefined) assert.strictEqual(e.body.threadId, threadId);
  return e;
}

// Resolves once the output of a category has held the text.
function outputSeen(category, text) {
  return new Promise((resolve) => {
    let seen = '';
    const on = (e) => {
      if (e.body.category !== category) return;
      seen += e.body.output;
      if (seen.includes(text)) { dc.removeListener('output', on); resolve(); }
    };
    dc.on('output', on);
  });
}

async function top(threadId = 1) {
  const st = await dc.stackTraceRequest({ threadId });
  assert.ok(st.body.stackFrames.length > 0, 'no frames');
  return st.body.stackFrames;
}

async function vars(ref) {
  const r = await dc.variablesRequest({ variablesReference: ref });
  return Object.fromEntries(r.body.variables.map((v) => [v.name, v]));
}

async function full() {
  await dc.start(Number(port));
  const initialized = dc.waitForEvent('initialized');
  const init = await dc.initializeRequest({ adapterID: 'fernwork', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  assert.ok(init.body.supportsConditionalBreakpoints);
  await initialized;
  await dc.attachRequest({});
  const bps = await dc.setBreakpointsRequest({ source: { path: game }, breakpoints: [{ line: 18, condition: 'count == 3' }] });
  assert.strictEqual(bps.body.breakpoints[0].verified, true);
  await dc.setExceptionBreakpointsRequest({ filters: ['raised'] });
  await stopped('breakpoint', 1, () => dc.configurationDoneRequest());
  let frames = await top();
  assert.strictEqual(frames[0].name, 'Update');
  assert.strictEqual(frames[0].source.path, game);
  assert.strictEqual(frames[0].line, 18);
  assert.strictEqual(frames.length, 1, 'only Lua frames: ' + JSON.stringify(frames));
  ok('conditional breakpoint hit with the right stack');

  const scopes = (await dc.scopesRequest({ frameId: frames[0].id })).body.scopes;
  assert.deepStrictEqual(scopes.map((s) => s.name), ['Locals', 'Upvalues', 'Globals']);
  const up = await vars(scopes[1].variablesReference);
  assert.strictEqual(up.count.value, '3');
  const walker = await vars(up.walker.variablesReference);
  assert.strictEqual(walker.name.value, '"walker"');
  assert.strictEqual(walker.speed.value, '3');
  const pathItems = await vars(walker.path.variablesReference);
  assert.strictEqual(pathItems['[3]'].value, '3');
  const globals = await vars(scopes[2].variablesReference);
  assert.strictEqual(globals.Update.type, 'function');
  ok('upvalues, tables and globals expand');

  let ev = await dc.evaluateRequest({ expression: 'count * 2', frameId: frames[0].id, context: 'watch' });
  assert.strictEqual(ev.body.result, '6');
  ev = await dc.evaluateRequest({ expression: 'walker.name .. "!"', frameId: frames[0].id, context: 'hover' });
  assert.strictEqual(ev.body.result, '"walker!"');
  ev = await dc.evaluateRequest({ expression: 'Marker', context: 'repl' });
  assert.ok(ev.body.variablesReference > 0, 'an engine object expands');
  const marker = await vars(ev.body.variablesReference);
  assert.strictEqual(marker.name.value, '"Marker"');
  await assert.rejects(dc.evaluateRequest({ expression: 'nosuch.field', frameId: frames[0].id, context: 'repl' }));
  ok('evaluate in the frame and in the REPL, engine object fields');

  const set = await dc.setVariableRequest({ variablesReference: scopes[1].variablesReference, name: 'count', value: '40' });
  assert.strictEqual(set.body.value, '40');
  ev = await dc.evaluateRequest({ expression: 'count', frameId: frames[0].id, context: 'watch' });
  assert.strictEqual(ev.body.result, '40');
  await dc.evaluateRequest({ expression: 'count = 3', frameId: frames[0].id, context: 'repl' });
  ev = await dc.evaluateRequest({ expression: 'count', frameId: frames[0].id, context: 'watch' });
  assert.strictEqual(ev.body.result, '3');
  ok('setVariable and assignment in evaluate');

  await stopped('step', 1, () => dc.nextRequest({ threadId: 1 }));
  frames = await top();
  assert.strictEqual(frames[0].line, 19);
  ok('step over');
  await stopped('step', 1, () => dc.stepInRequest({ threadId: 1 }));
  frames = await top();
  assert.strictEqual(frames[0].name, 'add');
  assert.strictEqual(frames[0].line, 7);
  assert.strictEqual(frames[1].name, 'Update');
  const locals = await vars((await dc.scopesRequest({ frameId: frames[0].id })).body.scopes[0].variablesReference);
  assert.strictEqual(locals.a.value, '4');
  assert.strictEqual(locals.b.value, '10');
  ok('step into');
  await stopped('step', 1, () => dc.stepOutRequest({ threadId: 1 }));
  frames = await top();
  assert.strictEqual(frames[0].name, 'Update');
  assert.ok(frames[0].line === 19 || frames[0].line === 20, 'back in Update at ' + frames[0].line);
  ok('step out');

  await dc.setBreakpointsRequest({ source: { path: game }, breakpoints: [] });
  await dc.setBreakpointsRequest({ source: { path: helper }, breakpoints: [{ line: 3, logMessage: 'tick {w.speed}' }] });
  const logged = outputSeen('console', 'tick 3\n');
  const printed = outputSeen('stdout', 'frame 5 total 15\n');
  const engineLog = outputSeen('console', 'engine warning at five');
  const ex = await stopped('exception', 1, async () => {
    await dc.continueRequest({ threadId: 1 });
    await logged;
    await printed;
    await engineLog;
    ok('log point, print and engine log output');
  });
  assert.ok(ex.body.text.includes('caught boom'), ex.body.text);
  frames = await top();
  assert.strictEqual(frames[0].source.path, game);
  assert.strictEqual(frames[0].line, 22);
  ok('exception stop with its message');

  await dc.setBreakpointsRequest({ source: { path: helper }, breakpoints: [] });
  await dc.setExceptionBreakpointsRequest({ filters: [] });
  await dc.continueRequest({ threadId: 1 });
  await dc.disconnectRequest({});
  ok('disconnected');
}

async function threadsAndExit() {
  await dc.start(Number(port));
  await dc.initializeRequest({ adapterID: 'fernwork', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  await dc.launchRequest({});
  await dc.setBreakpointsRequest({ source: { path: game }, breakpoints: [{ line: 13 }] });
  await stopped('breakpoint', 2, () => dc.configurationDoneRequest());
  const threads = (await dc.threadsRequest()).body.threads;
  assert.strictEqual(threads.length, 2);
  let frames = await top(2);
  assert.strictEqual(frames[0].line, 13);
  ok('a coroutine stopped at a breakpoint is its own thread');
  await dc.setBreakpointsRequest({ source: { path: game }, breakpoints: [] });
  await stopped('step', 2, () => dc.nextRequest({ threadId: 2 }));
  frames = await top(2);
  assert.strictEqual(frames[0].line, 14);
  ok('stepping over coroutine.wait resumes in the coroutine');
  await dc.continueRequest({ threadId: 2 });
  await stopped('pause', undefined, () => dc.pauseRequest({ threadId: 1 }));
  ok('pause');
  const exited = dc.waitForEvent('exited');
  await dc.continueRequest({ threadId: 1 });
  const e = await exited;
  assert.strictEqual(e.body.exitCode, 7);
  ok('exited with the exit code');
}

async function uncaught() {
  await dc.start(Number(port));
  await dc.initializeRequest({ adapterID: 'fernwork', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  await dc.launchRequest({});
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
  const e = await stopped('exception', 1, () => dc.configurationDoneRequest());
  assert.ok(e.body.text.includes('attempt to index'), e.body.text);
  const frames = await top();
  assert.strictEqual(frames[0].name, 'Update');
  assert.strictEqual(frames[0].line, 7);
  assert.strictEqual(frames[0].source.path, path.join(folder, 'uncaught.lua'));
  const locals = await vars((await dc.scopesRequest({ frameId: frames[0].id })).body.scopes[0].variablesReference);
  assert.strictEqual(locals.t.value, 'nil');
  ok('uncaught error stops where it is raised');
  const exited = dc.waitForEvent('exited');
  await dc.continueRequest({ threadId: 1 });
  assert.strictEqual((await exited).body.exitCode, 1);
  ok('the error then ends the run as without a debugger');
}

// A built game: its scripts come from bundles, and a breakpoint in the content folder's file hits.
async function bundled() {
  const main = path.join(folder, 'main.lua');
  await dc.start(Number(port));
  await dc.initializeRequest({ adapterID: 'fernwork', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  await dc.attachRequest({});
  // A built game runs at once: the breakpoint can hit as soon as it is set.
  await stopped('breakpoint', 1, async () => {
    await dc.setBreakpointsRequest({ source: { path: main }, breakpoints: [{ line: 23 }] });
    await dc.configurationDoneRequest();
  });
  const frames = await top();
  assert.strictEqual(frames[0].source.path, main);
  assert.strictEqual(frames[0].line, 23);
  ok('a breakpoint in the content folder hits in the built game');
  const exited = dc.waitForEvent('exited');
  await dc.terminateRequest({});
  await exited;
  ok('terminate ends the game');
}

// A breakpoint set in code the JIT compiled already still hits.
async function hot() {
  await dc.start(Number(port));
  await dc.initializeRequest({ adapterID: 'fernwork', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  await dc.attachRequest({});
  await dc.configurationDoneRequest();
  await new Promise((r) => setTimeout(r, 1000));
  await stopped('breakpoint', 1, () => dc.setBreakpointsRequest({ source: { path: path.join(folder, 'hot.lua') }, breakpoints: [{ line: 4 }] }));
  const frames = await top();
  assert.strictEqual(frames[0].name, 'step');
  assert.strictEqual(frames[0].line, 4);
  ok('a breakpoint in compiled code hits');
  await dc.setBreakpointsRequest({ source: { path: path.join(folder, 'hot.lua') }, breakpoints: [] });
  await dc.continueRequest({ threadId: 1 });
  await dc.disconnectRequest({});
}

const scenarios = { full, threads: threadsAndExit, uncaught, bundled, hot };
scenarios[scenario]()
  .then(() => dc.stop().catch(() => {}))
  .then(() => process.exit(0))
  .catch((e) => {
    console.error('FAILED: ' + (e && e.stack ? e.stack : e));
    process.exit(1);
  });
