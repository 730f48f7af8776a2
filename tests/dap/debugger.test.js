// Drives the game's debugger with a real Debug Adapter Protocol client: starts the app on the small
// game in ./game with --debug 0 --debug-wait, attaches, sets breakpoints, steps, reads locals and a
// host object's members, evaluates, stops on an uncaught error, pauses, and detaches.
//
//   node debugger.test.js <command that starts vestra...>
// e.g. node debugger.test.js dotnet ../../src/Vestra.App/bin/Debug/net10.0/vestra.dll
'use strict';

const assert = require('assert');
const path = require('path');
const fs = require('fs');
const os = require('os');
const { spawn } = require('child_process');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const game = path.join(__dirname, 'game');
const main = path.join(game, 'main.lua');
const helper = path.join(game, 'helper.lua');
const overallTimeout = 120000;

/**
 * Each run gets a new temporary data folder, so state saved by an earlier run can't affect this
 * one. The port isn't known in advance: it is read from what the game prints, and the port promise
 * settles on the first match or on an early exit.
 */
function startGame(command) {
  const data = fs.mkdtempSync(path.join(os.tmpdir(), 'vestra-dap-'));
  const args = [...command.slice(1), '--headless', '--fast', '--skip-logo', '--game', game, '--data', data, '--debug', '0', '--debug-wait', '--watch'];
  const child = spawn(command[0], args, { stdio: ['ignore', 'pipe', 'pipe'] });
  let output = '';
  const port = new Promise((resolve, reject) => {
    const onData = (chunk) => {
      // A chunk can end in the middle of the line, so the search runs over all the text so far and
      // not over the chunk alone.
      output += chunk.toString();
      const m = /Debugger listening on 127\.0\.0\.1:(\d+)/.exec(output);
      if (m) {
        resolve(Number(m[1]));
      }
    };
    child.stdout.on('data', onData);
    child.stderr.on('data', onData);
    // Once the port has resolved, this reject does nothing, so a normal exit later can't fail the
    // promise. The text in the error is what the game printed up to its exit.
    child.on('exit', (code) => reject(new Error('the game ended before listening (exit ' + code + '):\n' + output)));
  });
  // Listening from the start means an exit during the session is still seen when run() awaits it
  // at the end.
  const exited = new Promise((resolve) => child.on('exit', (code) => resolve(code)));
  // output is a function because the string is replaced on each chunk; a plain property would stay
  // at the empty text it had here.
  return { child, port, exited, output: () => output };
}

/**
 * The timer isn't cancelled when the promise wins. Its late rejection changes nothing, as the race
 * has already settled, but it keeps the event loop alive until it fires.
 */
function within(promise, ms, what) {
  return Promise.race([promise, new Promise((_, reject) => setTimeout(() => reject(new Error('timed out waiting for ' + what)), ms))]);
}

// Events are awaited from before the request that causes them: they may come before its response.
function next(dc, event) {
  return within(dc.waitForEvent(event), 30000, 'the ' + event + ' event');
}

// Progress on stderr, so a failure in CI shows how far it got.
function progress(text) {
  process.stderr.write('dap test: ' + text + '\n');
}

/**
 * Takes a promise made by next() before the request that causes the stop. Without a file, only the
 * reason is checked, and top may be undefined when no frame has a source path.
 */
async function stoppedAt(stopped, dc, reason, file, line) {
  const event = await stopped;
  progress('stopped (' + event.body.reason + ')');
  assert.strictEqual(event.body.reason, reason, 'stop reason');
  const trace = await dc.stackTraceRequest({ threadId: event.body.threadId });
  // Frames without a source path, such as the host's, are passed over, so top is the innermost
  // frame that has a file.
  const top = trace.body.stackFrames.find((f) => f.source && f.source.path);
  if (file) {
    assert.ok(top, 'a Lua frame with a source');
    assert.strictEqual(path.resolve(top.source.path), path.resolve(file), 'stopped in ' + file);
    assert.strictEqual(top.line, line, 'stopped at line');
  }
  return { event, trace, top };
}

/**
 * Gives a map from scope name to variable name to variable, as in vars.Locals.dt. If a scope lists
 * a name twice, the last one wins.
 */
async function variablesOf(dc, frameId) {
  const scopes = (await dc.scopesRequest({ frameId })).body.scopes;
  const byName = {};
  for (const scope of scopes) {
    const vars = (await dc.variablesRequest({ variablesReference: scope.variablesReference })).body.variables;
    byName[scope.name] = Object.fromEntries(vars.map((v) => [v.name, v]));
  }
  return byName;
}

/**
 * Set as soon as the process is spawned, so the overall timer and the failure handler below can
 * print the game's output and kill it.
 */
let running = null;

async function run(command) {
  // Inside this function game is the process record from startGame and hides the folder path of
  // the same name.
  const game = startGame(command);
  running = game;
  const port = await game.port;
  const dc = new DebugClient('node', 'unused', 'vestra');
  // Given a port, the client connects to the adapter already listening there and doesn't launch
  // one, so the command names passed to the constructor play no part.
  await dc.start(port);
  let printedText = '';
  dc.on('output', (e) => {
    if (e.body.category === 'stdout') {
      printedText += e.body.output;
    }
  });
  try {
    const initialized = next(dc, 'initialized');
    const init = await dc.initializeRequest({ adapterID: 'vestra', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
    assert.ok(init.body.supportsConditionalBreakpoints);
    await initialized;
    await dc.attachRequest({});

    // A blank line moves to the next line with code; the helper's breakpoint has a condition and a hit count.
    const mainBps = await dc.setBreakpointsRequest({ source: { path: main }, breakpoints: [{ line: 9 }] });
    assert.strictEqual(mainBps.body.breakpoints[0].verified, true);
    assert.strictEqual(mainBps.body.breakpoints[0].line, 10, 'blank line 9 moves to line 10');
    await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
    // The waiter must exist before configurationDone, because the first breakpoint may be hit
    // before that response arrives.
    let stopped = next(dc, 'stopped');
    await dc.configurationDoneRequest();

    // The first update: locals, upvalues, the host object's registered members.
    let stop = await stoppedAt(stopped, dc, 'breakpoint', main, 10);
    const threads = await dc.threadsRequest();
    assert.strictEqual(threads.body.threads.length, 1);
    const hostFrame = stop.trace.body.stackFrames[stop.trace.body.stackFrames.length - 1];
    assert.match(hostFrame.name, /\[host\]/, 'the outermost frame is the host');
    let vars = await variablesOf(dc, stop.top.id);
    assert.ok(vars.Locals.dt, 'dt is a local');
    assert.strictEqual(vars.Upvalues.count.value, '1');
    const hero = vars.Upvalues.hero;
    assert.strictEqual(hero.type, 'SceneObject');
    assert.ok(hero.variablesReference > 0, 'a host object expands');
    const members = (await dc.variablesRequest({ variablesReference: hero.variablesReference })).body.variables;
    const name = members.find((m) => m.name === 'Name');
    assert.ok(name, 'registered member Name is shown: ' + members.map((m) => m.name).join(', '));
    assert.strictEqual(name.value, '"Hero"');
    assert.ok(members.find((m) => m.name === 'LocalPosition'), 'LocalPosition is shown');
    assert.ok(vars.Globals.Nox2D, 'globals are shown');

    // count is 1 and the name Hero has 4 characters, so the result is 1 * 100 + 4 = 104.
    let result = await dc.evaluateRequest({ expression: 'count * 100 + #hero.Name', frameId: stop.top.id, context: 'repl' });
    assert.strictEqual(result.body.result, '104');
    // The rejection is turned into a value. If the evaluation succeeded, bad would be null and the
    // assert below would fail.
    const bad = await dc.evaluateRequest({ expression: 'nosuch.field', frameId: stop.top.id, context: 'repl' }).then(() => null, (e) => e);
    assert.ok(bad && /nosuch/.test(bad.message), 'an evaluation error comes back with its message');

    // Step in to the module, out again, and over.
    stopped = next(dc, 'stopped');
    await dc.stepInRequest({ threadId: 1 });
    stop = await stoppedAt(stopped, dc, 'step', helper, 4);
    vars = await variablesOf(dc, stop.top.id);
    assert.strictEqual(vars.Locals.a.value, '1');
    assert.strictEqual(vars.Locals.b.value, '10');
    stopped = next(dc, 'stopped');
    await dc.stepOutRequest({ threadId: 1 });
    stop = await stoppedAt(stopped, dc, 'step', main, 11);
    stopped = next(dc, 'stopped');
    await dc.nextRequest({ threadId: 1 });
    stop = await stoppedAt(stopped, dc, 'step', main, 14);

    // Set after the start: a condition and a hit count.
    await dc.setBreakpointsRequest({ source: { path: main }, breakpoints: [] });
    // The call with a = 1 is already past. Then a = 2 meets the condition as hit 1 and a = 3 as
    // hit 2, which is where it stops.
    const helperBps = await dc.setBreakpointsRequest({ source: { path: helper }, breakpoints: [{ line: 4, condition: 'a >= 2', hitCondition: '2' }] });
    assert.strictEqual(helperBps.body.breakpoints[0].verified, true);
    stopped = next(dc, 'stopped');
    await dc.continueRequest({ threadId: 1 });
    stop = await stoppedAt(stopped, dc, 'breakpoint', helper, 4);
    result = await dc.evaluateRequest({ expression: 'a', frameId: stop.top.id, context: 'watch' });
    assert.strictEqual(result.body.result, '3', 'the second hit with a >= 2 is a = 3');

    // print reaches the client; then the uncaught error stops with its message.
    await dc.setBreakpointsRequest({ source: { path: helper }, breakpoints: [] });
    // Polling the gathered text works whether the line came before or after this point, which
    // waiting for a single output event would not.
    const printed = within(new Promise((resolve) => {
      const check = setInterval(() => {
        if (printedText.includes('third update 13\n')) {
          clearInterval(check);
          resolve();
        }
      }, 20);
    }), 30000, 'the printed line');
    stopped = next(dc, 'stopped');
    await dc.continueRequest({ threadId: 1 });
    await printed;
    stop = await stoppedAt(stopped, dc, 'exception');
    assert.match(stop.event.body.text, /boom at update 4/);
    // The whole stack is searched, so the check doesn't depend on the failing line being in the
    // top frame.
    const errorFrame = stop.trace.body.stackFrames.find((f) => f.source && f.line === 15);
    assert.ok(errorFrame, 'the failing line 15 is on the stack');
    const info = await dc.exceptionInfoRequest({ threadId: 1 });
    assert.match(info.body.description, /boom/);
    await dc.continueRequest({ threadId: 1 });

    // Pause while running.
    stopped = next(dc, 'stopped');
    await dc.pauseRequest({ threadId: 1 });
    stop = await stoppedAt(stopped, dc, 'pause');
    await dc.continueRequest({ threadId: 1 });

    // A reload (a saved file, with --watch) runs main.lua again over a fresh Lua state: the client
    // stays attached and its breakpoints hold there.
    await dc.setBreakpointsRequest({ source: { path: main }, breakpoints: [{ line: 5 }] });
    stopped = next(dc, 'stopped');
    // The same bytes are written back: the content stays as it was, but the write is what the
    // watcher reacts to. The read finishes before the write empties the file.
    fs.writeFileSync(main, fs.readFileSync(main));
    stop = await stoppedAt(stopped, dc, 'breakpoint', main, 5);
    await dc.setBreakpointsRequest({ source: { path: main }, breakpoints: [] });
    await dc.continueRequest({ threadId: 1 });
    await dc.disconnectRequest({});
  } finally {
    // A failure or timeout here is swallowed, so it can't replace an error thrown in the try
    // block.
    await within(dc.stop(), 5000, 'the client to stop').catch(() => {});
  }

  // Detached, the game runs on to its end.
  const code = await Promise.race([game.exited, new Promise((r) => setTimeout(() => r('timeout'), 60000))]);
  if (code === 'timeout') {
    game.child.kill();
  }
  assert.strictEqual(code, 0, 'the game ends by itself after the detach:\n' + game.output());
}

const command = process.argv.slice(2);
if (command.length === 0) {
  console.error('usage: node debugger.test.js <command that starts vestra...>');
  process.exit(2);
}

const timer = setTimeout(() => {
  console.error('the debugger test took longer than ' + overallTimeout / 1000 + ' s; the game said:\n' + (running ? running.output() : ''));
  if (running) {
    running.child.kill();
  }
  process.exit(1);
}, overallTimeout);
// Both outcomes end with process.exit, since timers left over from within() would otherwise hold
// the process open.
run(command).then(
  () => {
    clearTimeout(timer);
    console.log('debugger test passed');
    process.exit(0);
  },
  (err) => {
    clearTimeout(timer);
    console.error(err && err.stack ? err.stack : err);
    if (running) {
      console.error('the game said:\n' + running.output());
      running.child.kill();
    }
    process.exit(1);
  },
);
