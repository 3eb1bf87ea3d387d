// The load tool's reference client, on the framework's own protocol package: PLAYERS simulated players each ask
// the lobby's gate for a connector, enter the lobby there, say a line every SAY_EVERY seconds and answer
// heartbeats; the players start over RAMP_SECONDS (default 5), then SECONDS are measured. Prints a JSON line at
// the end: connections, round trips of the measured part (p50/p99/max in ms), errors by kind, this process's CPU
// seconds over the measured part and its memory.
// Usage: node load-client.js GATE_PORT PLAYERS SAY_EVERY SECONDS [RAMP_SECONDS]
'use strict';
const net = require('net');
const { Package, Message, Protocol } = require('pinus-protocol');

const [gatePort, players, sayEvery, seconds, rampArg] = process.argv.slice(2).map(Number);
if (!gatePort || !players || !sayEvery || !seconds) {
  console.error('usage: node load-client.js GATE_PORT PLAYERS SAY_EVERY SECONDS [RAMP_SECONDS]');
  process.exit(2);
}
const ramp = rampArg || 5;
const HOST = '127.0.0.1';
let rtts = [];
const errors = {};
let connected = 0;
let requests = 0;
let ending = false;
const sockets = new Set();

const fail = kind => { errors[kind] = (errors[kind] || 0) + 1; };

// One Pomelo connection: handshake, then requests answered through their callbacks.
function connect(port, onReady, onClosed) {
  const socket = net.connect(port, HOST);
  const write = bytes => { if (socket.writable) socket.write(bytes); };
  sockets.add(socket);
  socket.setNoDelay(true);
  let pending = Buffer.alloc(0);
  let dict = {};
  let nextId = 1;
  const waiting = new Map();
  const conn = {
    request(route, body, done) {
      const id = nextId++;
      const code = dict[route];
      const msg = Message.encode(id, Message.TYPE_REQUEST, code !== undefined, code !== undefined ? code : route,
        Protocol.strencode(JSON.stringify(body)));
      waiting.set(id, { done, at: process.hrtime.bigint() });
      write(Package.encode(Package.TYPE_DATA, msg));
    },
    close() { socket.end(); },
  };
  socket.on('connect', () => {
    const hello = { sys: { type: 'load-node', version: '0.3.0' }, user: {} };
    socket.write(Package.encode(Package.TYPE_HANDSHAKE, Protocol.strencode(JSON.stringify(hello))));
  });
  socket.on('data', chunk => {
    pending = pending.length ? Buffer.concat([pending, chunk]) : chunk;
    let at = 0;
    while (pending.length - at >= 4) {
      const length = (pending[at + 1] << 16) | (pending[at + 2] << 8) | pending[at + 3];
      if (pending.length - at < 4 + length) break;
      const type = pending[at];
      const payload = pending.subarray(at + 4, at + 4 + length);
      at += 4 + length;
      if (type === Package.TYPE_HANDSHAKE) {
        const reply = JSON.parse(Protocol.strdecode(payload));
        dict = (reply.sys && reply.sys.dict) || {};
        write(Package.encode(Package.TYPE_HANDSHAKE_ACK));
        onReady(conn);
      } else if (type === Package.TYPE_HEARTBEAT) {
        write(Package.encode(Package.TYPE_HEARTBEAT));
      } else if (type === Package.TYPE_DATA) {
        const msg = Message.decode(payload);
        // A push is read as a real client reads it (and as the shell's client does): its JSON body decoded.
        if (msg.type === Message.TYPE_PUSH) { JSON.parse(Protocol.strdecode(msg.body)); continue; }
        if (msg.type !== Message.TYPE_RESPONSE) continue;
        const entry = waiting.get(msg.id);
        if (!entry) continue;
        waiting.delete(msg.id);
        entry.done(JSON.parse(Protocol.strdecode(msg.body)), Number(process.hrtime.bigint() - entry.at) / 1e6);
      } else if (type === Package.TYPE_KICK) {
        fail('kicked');
      }
    }
    pending = pending.subarray(at);
  });
  socket.on('error', err => fail(err.code || 'socket'));
  socket.on('close', () => {
    sockets.delete(socket);
    if (onClosed) onClosed();
  });
  return conn;
}

function player(index) {
  connect(gatePort, gate => {
    gate.request('gate.gateHandler.queryEntry', {}, entry => {
      gate.close();
      if (entry.code !== 200) return fail('gate ' + entry.code);
      let timer = null;
      connect(entry.port, conn => {
        conn.request('connector.entryHandler.enter', { name: 'n' + index }, reply => {
          if (reply.code !== 200) return fail('enter ' + reply.code);
          connected++;
          const say = () => {
            if (ending) return;
            requests++;
            conn.request('chat.chatHandler.say', { text: 'hello' }, (r, ms) => {
              if (r.code !== 200) fail('say ' + r.code);
              else rtts.push(ms);
            });
          };
          // Spread the players' lines over the interval.
          setTimeout(() => { say(); timer = setInterval(say, sayEvery * 1000); }, Math.random() * sayEvery * 1000);
        });
      }, () => { if (timer) clearInterval(timer); if (!ending) fail('closed'); });
    });
  });
}

for (let i = 0; i < players; i++) setTimeout(() => player(i), (i / players) * ramp * 1000);

let started = process.hrtime.bigint();
let cpuAtStart = process.cpuUsage();
// Only the steady part after the ramp is measured, as the shell's load tool does.
setTimeout(() => {
  rtts = [];
  started = process.hrtime.bigint();
  cpuAtStart = process.cpuUsage();
}, ramp * 1000);
setTimeout(() => {
  ending = true;
  const sorted = rtts.slice().sort((a, b) => a - b);
  const at = q => (sorted.length ? sorted[Math.min(sorted.length - 1, Math.floor(q * sorted.length))] : 0);
  const cpu = process.cpuUsage(cpuAtStart);
  const elapsed = Number(process.hrtime.bigint() - started) / 1e9;
  console.log(JSON.stringify({
    client: 'node', connections: connected, requests, answered: sorted.length,
    perSecond: Math.round(sorted.length / elapsed),
    p50: +at(0.5).toFixed(2), p99: +at(0.99).toFixed(2), max: +(sorted[sorted.length - 1] || 0).toFixed(2),
    errors, cpuSeconds: (cpu.user + cpu.system) / 1e6, rssMiB: Math.round(process.memoryUsage().rss / 1048576),
  }));
  for (const s of sockets) s.destroy();
  process.exit(0);
}, (seconds + ramp) * 1000);
