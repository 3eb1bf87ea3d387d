// The lobby on the chat backend: players are seated in chat rooms of at most ROOM_SIZE (a line goes to the
// players of its room, on whichever connector they are), and the count of players in the whole lobby is
// pushed to everyone at most once a second. Both bounds keep the pushes per line and per arrival constant as
// the lobby grows: one channel of everybody would cost each line one push per player online.
'use strict';

const ROOM_SIZE = Number(process.env.POMELO_ROOM_SIZE) || 50;
const RECENT = 20;
const ONLINE_EVERY_MS = 1000;

class Lobby {
  constructor(app) {
    this.app = app;
    this.rooms = [];       // { channel, recent }
    this.seats = new Map(); // uid -> room
    this.online = 0;
    this.told = -1;
    this.timer = null;
  }

  room(index) {
    while (this.rooms.length <= index) {
      const channel = this.app.get('channelService').getChannel('lobby-' + (this.rooms.length + 1), true);
      this.rooms.push({ channel, recent: [] });
    }
    return this.rooms[index];
  }

  // Seats a player in the first room with a free seat.
  add(uid, sid) {
    if (this.seats.has(uid)) return this.seats.get(uid);
    let index = this.rooms.findIndex(r => r.channel.getUserAmount() < ROOM_SIZE);
    if (index < 0) index = this.rooms.length;
    const room = this.room(index);
    room.channel.add(uid, sid);
    this.seats.set(uid, room);
    this.online++;
    this.tellOnline();
    return room;
  }

  leave(uid, sid) {
    const room = this.seats.get(uid);
    if (!room || !room.channel.leave(uid, sid)) return;
    this.seats.delete(uid);
    this.online--;
    this.tellOnline();
  }

  // Players of connectors the master has taken off its list leave (a connector that died sends no "closed").
  dropConnectors(ids) {
    for (const sid of ids) {
      for (const room of this.rooms) {
        for (const uid of [...(room.channel.groups[sid] || [])]) this.leave(uid, sid);
      }
    }
  }

  say(uid, line) {
    const room = this.seats.get(uid);
    if (!room) return false;
    room.recent.push(line);
    if (room.recent.length > RECENT) room.recent.shift();
    room.channel.pushMessage('onChat', line);
    return true;
  }

  // The count goes out now when none went out within the last second, else once the second is over.
  tellOnline() {
    if (this.timer) return;
    const send = () => {
      if (this.online === this.told) return;
      this.told = this.online;
      for (const room of this.rooms) {
        if (room.channel.getUserAmount() > 0) room.channel.pushMessage('onOnline', { online: this.online });
      }
      this.timer = setTimeout(() => { this.timer = null; if (this.online !== this.told) this.tellOnline(); }, ONLINE_EVERY_MS);
    };
    send();
  }
}

let instance = null;
module.exports = app => (instance = instance || new Lobby(app));
